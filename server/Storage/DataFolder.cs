using XolServer.Auth;

namespace XolServer.Storage;

/// <summary>
/// The server's data folder: owner-only (0700, its files 0600, existing ones tightened when the server opens it),
/// and held by one server at a time through an exclusive lock on "xol.lock" that lasts until disposal.
/// </summary>
internal sealed class DataFolder : IDisposable
{
    public const string LockName = "xol.lock";
    public const string StoreName = "xol.db";

    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly FileStream lockFile;

    public string Path { get; }

    public string StorePath => System.IO.Path.Combine(Path, StoreName);

    private DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        this.lockFile = lockFile;
    }

    /// <summary>Creates the folder when missing, takes its lock and tightens what it holds.</summary>
    public static DataFolder Open(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        try
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(path);
            else
            {
                Directory.CreateDirectory(path, OwnerFolder);
                File.SetUnixFileMode(path, OwnerFolder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"The data folder {path} cannot be opened: {e.Message}", e);
        }
        var lockPath = System.IO.Path.Combine(path, LockName);
        FileStream lockFile;
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix, so a second server (in this process or
            // another) fails here until the first lets go.
            lockFile = new FileStream(lockPath, OwnerOnly(System.IO.FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e)
        {
            throw new ServerStartException($"The data folder {path} is in use by another server (lock file {lockPath}).", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ServerStartException($"The lock file {lockPath} cannot be opened: {e.Message}", e);
        }
        var folder = new DataFolder(path, lockFile);
        folder.Tighten();
        return folder;
    }

    /// <summary>Options that create a file readable and writable by its owner only.</summary>
    public static FileStreamOptions OwnerOnly(System.IO.FileMode mode, FileAccess access, FileShare share = FileShare.Read)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows() && mode is System.IO.FileMode.Create or System.IO.FileMode.CreateNew or System.IO.FileMode.OpenOrCreate)
            options.UnixCreateMode = OwnerFile;
        return options;
    }

    /// <summary>
    /// Makes the store file owner-only before SQLite first opens it: SQLite gives its -wal and -shm files the
    /// store's own permissions.
    /// </summary>
    public void PrepareStore()
    {
        if (!File.Exists(StorePath))
            new FileStream(StorePath, OwnerOnly(System.IO.FileMode.CreateNew, FileAccess.Write)).Dispose();
        Tighten();
    }

    /// <summary>
    /// Sets the folder to 0700 and the server's own files in it to at most 0600; anything else someone keeps in
    /// the folder is left alone.
    /// </summary>
    public void Tighten()
    {
        if (OperatingSystem.IsWindows())
            return;
        File.SetUnixFileMode(Path, OwnerFolder);
        foreach (var name in OwnFiles)
        {
            var file = System.IO.Path.Combine(Path, name);
            try
            {
                var mode = File.GetUnixFileMode(file);
                if ((mode & ~OwnerFile) != 0)
                    File.SetUnixFileMode(file, mode & OwnerFile);
            }
            catch (FileNotFoundException)
            {
                // Not made yet, or a -wal or -shm file that SQLite removed meanwhile.
            }
        }
    }

    private static readonly string[] OwnFiles =
        [StoreName, StoreName + "-wal", StoreName + "-shm", StoreName + "-journal", LockName, SigningKeys.FileName, SigningKeys.FileName + ".tmp"];

    /// <summary>A store counts as missing when there is no file or only an empty one (a start that stopped before writing).</summary>
    public bool HasStore => File.Exists(StorePath) && new FileInfo(StorePath).Length > 0;

    public void Dispose() => lockFile.Dispose();
}
