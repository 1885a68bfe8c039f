/*
 * Checks which roles may use which operations, against a table written out in full. Each row of
 * Matrix is paired with each entry of Roles, and the letter in the role's column gives the
 * expected answer of IsLockPermission. Further tests cover role texts outside the table and the
 * single shared instance. That instance is static, so it is reset before and after each test.
 */
using Varnik.Client.Core;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Core;

public class PermissionManagerTests : IDisposable
{
    readonly PermissionManager m_manager;

    public PermissionManagerTests()
    {
        // Must come before the constructor call: a manager made while another is still registered
        // logs an error and does not become the instance.
        PermissionManager.ResetInstance();
        m_manager = new PermissionManager();
    }

    public void Dispose() => PermissionManager.ResetInstance();

    // The whole rule: "a" allowed, "L" locked, for the roles buyer, classA, classB, project.
    static readonly (ControlPermission Operation, string Rights)[] Matrix =
    {
        (ControlPermission.EquipmentUI_Sort, "aLLL"),
        (ControlPermission.EquipmentUI_NewEquipment, "aLLL"),
        (ControlPermission.EquipmentUI_RenameProject, "aLLL"),
        (ControlPermission.Detail_EditEquipment, "aaLL"),
        (ControlPermission.Detail_DeleteEquipment, "aLLL"),
        (ControlPermission.Detail_RemoteControl, "aaaL"),
        (ControlPermission.Edit_RenameEquipment, "aaLL"),
        (ControlPermission.Edit_EquipmentNumber, "aLLL"),
        (ControlPermission.Edit_EquipmentEMSID, "aLLL"),
        (ControlPermission.Edit_EquipmentBox, "aLLL"),
        (ControlPermission.Edit_SensorControl_Change, "aLLL"),
        (ControlPermission.Edit_SensorControl_type, "aLLL"),
        (ControlPermission.Edit_SensorControl_unit, "aLLL"),
        (ControlPermission.Edit_SensorControl_floder, "aLLL"),
        (ControlPermission.Edit_SensorControl_upperlower, "aaLL"),
        (ControlPermission.Edit_SensorControl_minutes, "aaLL"),
        (ControlPermission.Edit_SensorControl_times, "aaLL"),
        (ControlPermission.Edit_SensorControl_display, "aaLL"),
        (ControlPermission.Edit_SensorControl_Hide, "aaLL"),
        (ControlPermission.Edit_SensorControl_Sort, "aaLL"),
    };

    // Role text and the matrix column it reads; "project+" and "projectPlus" share classB's column.
    static readonly (string Role, int Column)[] Roles =
    {
        ("buyer", 0), ("classA", 1), ("classB", 2), ("project+", 2), ("projectPlus", 2), ("project", 3),
    };

    /// <summary>
    /// Gives 20 rows times 6 roles, 120 cases. For example Detail_RemoteControl has "aaaL", so
    /// "project+" reads column 2, an 'a', and expects false, while "project" reads column 3 and
    /// expects true.
    /// </summary>
    public static IEnumerable<object[]> EveryOperationAgainstEveryRole() =>
        from row in Matrix
        from role in Roles
        select new object[] { row.Operation, role.Role, row.Rights[role.Column] == 'L' };

    [Theory]
    [MemberData(nameof(EveryOperationAgainstEveryRole))]
    public void Matrix_gives_each_role_its_rights(ControlPermission operation, string role, bool locked)
    {
        using var log = new LogCapture();
        Assert.Equal(locked, m_manager.IsLockPermission(operation, role));
        // An unknown role is locked too, so the answer alone would not show that a locked role was
        // recognised; the empty error list does.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Matrix_covers_every_operation()
    {
        // Compares in order of enum value, so a new operation fails here until it has a row at its
        // place, and a row given twice fails as well.
        Assert.Equal(Enum.GetValues<ControlPermission>().OrderBy(o => o), Matrix.Select(r => r.Operation));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("Buyer")]
    [InlineData("BUYER")]
    [InlineData("classa")]
    [InlineData("ProjectPlus")]
    [InlineData("buyer ")]
    [InlineData("owner")]
    public void Unknown_role_locks_every_operation_and_logs_it(string? role)
    {
        using var log = new LogCapture();
        foreach (var operation in Enum.GetValues<ControlPermission>())
            Assert.True(m_manager.IsLockPermission(operation, role));
        // A null role adds nothing to the text, so it expects the same message as the empty one.
        // Assert.All also passes on an empty list, which is why the count is checked next: one
        // error for each call.
        Assert.All(log.Errors, e => Assert.Equal("Server 傳下來的權限為 : " + role + " 無法判斷", e));
        Assert.Equal(Enum.GetValues<ControlPermission>().Length, log.Errors.Count());
    }

    [Fact]
    public void Second_instance_logs_and_the_first_stays_the_instance()
    {
        using var log = new LogCapture();
        // The constructor of the test class has already made the first manager, so this one is the
        // second.
        _ = new PermissionManager();
        Assert.Contains("You should have only one PermissionManager at the same time", log.Errors);
        Assert.Same(m_manager, PermissionManager.GetInstance());
    }
}
