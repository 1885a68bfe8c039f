using Varnik.Client.Data;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Data;

/// <summary>A fresh store for each test, with a language table of its own.</summary>
public abstract class DataManagerFixture : IDisposable
{
    protected readonly DataManager Store;
    protected readonly FakeTexts Texts = new();
    protected readonly LogCapture Logged = new();

    protected DataManagerFixture()
    {
        ProcessState.Reset();
        Store = new DataManager();
        Store.DeleteAllData();
    }

    public virtual void Dispose()
    {
        Store.DeleteAllData();
        Texts.Dispose();
        Logged.Dispose();
        ProcessState.Reset();
    }
}
