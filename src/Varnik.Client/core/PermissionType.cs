namespace Varnik.Client.Core;

/// <summary>The account's role on a project or an equipment, as the server names it.</summary>
public enum PermissionType
{
    buyer = 0,
    classA = 1,
    classB = 2,
    projectPlus = 3,
    project = 4,
}
