namespace XolServer.Auth;

/// <summary>
/// The server's password checks at its configured cost. A sign-in for an address that has no account still runs one
/// check, against a decoy hash of the same cost, so the two answers take the same time. Every check is counted.
/// </summary>
internal sealed class Passwords
{
    readonly int iterations;
    readonly Lazy<string> decoy;
    long checks;

    public Passwords(int iterations)
    {
        this.iterations = iterations;
        decoy = new Lazy<string>(() => PasswordHasher.Hash(Guid.NewGuid().ToString("N"), iterations));
    }

    /// <summary>Slow checks run so far.</summary>
    public long Checks => Interlocked.Read(ref checks);

    public string Hash(string password) => PasswordHasher.Hash(password, iterations);

    /// <summary>True when <paramref name="password"/> matches <paramref name="stored"/>; a null hash always fails, as slowly.</summary>
    public bool Verify(string password, string? stored)
    {
        Interlocked.Increment(ref checks);
        if (stored is null)
        {
            PasswordHasher.Verify(password, decoy.Value);
            return false;
        }
        return PasswordHasher.Verify(password, stored);
    }
}
