namespace XolServer;

/// <summary>
/// A start-up that cannot go on (the data folder is taken, the store or the key file is damaged, a store is
/// missing beside a signing key). Its message is one line for the operator, naming the file or folder.
/// </summary>
public sealed class ServerStartException : Exception
{
    public ServerStartException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
