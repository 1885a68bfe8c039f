namespace Varnik.Client.Data;

/// <summary>Where a project sits in the account's folders.</summary>
public sealed class FloderInfo
{
    /// <summary>The project's position in its folder.</summary>
    public int inFloderIndex;
    public string floderName = "";

    public FloderInfo(int index, string name)
    {
        inFloderIndex = index;
        floderName = name;
    }
}
