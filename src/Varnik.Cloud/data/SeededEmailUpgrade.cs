namespace Varnik.Cloud.Data;

/// <summary>
/// Databases seeded by earlier versions gave the demo accounts e-mail addresses ending in ".example", a
/// top-level domain longer than the app's e-mail rule takes (2 to 6 letters), so "forgot password" could never
/// be sent for them. On start those addresses move to ".test"; an address a user has set is left alone.
/// </summary>
public static class SeededEmailUpgrade
{
    public const string OldDomain = "@varnik.example";
    public const string NewDomain = "@varnik.test";

    /// <summary>Moves the old seed's addresses (exactly the account name at the old domain); returns how many.</summary>
    public static int Run(CloudDatabase db)
    {
        using var c = db.Open();
        return c.Exec("UPDATE accounts SET email = account || $new WHERE email = account || $old",
            ("$new", NewDomain), ("$old", OldDomain));
    }
}
