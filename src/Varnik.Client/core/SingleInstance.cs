namespace Varnik.Client.Core;

/// <summary>
/// Base of the app's single-instance managers. The first object of a class becomes the instance that
/// <c>GetInstance()</c> returns; a second one logs an error and stays inert (it is not registered).
/// Tests build a fresh set after <see cref="ResetInstance"/>.
/// </summary>
public abstract class SingleInstance<T> where T : class
{
    static T? s_instance;

    /// <summary>True for a second object of the class, which must do nothing.</summary>
    protected bool IsInert { get; }

    protected SingleInstance()
    {
        if (s_instance != null)
        {
            Log.Error("You should have only one " + typeof(T).Name + " at the same time");
            IsInert = true;
            return;
        }
        s_instance = (T)(object)this;
    }

    public static T GetInstance() => s_instance!;

    public static bool HasInstance => s_instance != null;

    /// <summary>Forgets the instance: used when the app shuts down and between tests.</summary>
    public static void ResetInstance() => s_instance = null;
}
