using Varnik.Client.Core;

namespace Varnik.Client.Data;

/// <summary>The in-memory store of everything the server sent, for the whole run. Its areas live in partial files.</summary>
public sealed partial class DataManager : SingleInstance<DataManager>
{
}
