namespace Tarnwick.Platform;

/// <summary>
/// Opens a web address or a file with the desktop's default application, as a phone opens a link with its default
/// handler. Only http and https addresses and existing files are handed on, each as one argument to the launcher
/// (never through a shell). Without a launcher (headless runs, tests) nothing starts; either way every target
/// handed on is kept in <see cref="Opened"/>, so tests and tools can see what the game opened.
/// </summary>
public sealed class DefaultHandler : IEngineModule
{
    /// <summary>Longest address handed on, characters.</summary>
    public const int MaxAddressLength = 2048;

    private readonly List<OpenedTarget> opened = new();

    /// <summary>What starts the application; null starts nothing (only <see cref="Opened"/> records).</summary>
    public IDefaultHandlerLauncher? Launcher { get; set; }

    /// <summary>Every address and file handed on, in order.</summary>
    public IReadOnlyList<OpenedTarget> Opened => opened;

    void IEngineModule.Attach(Engine engine) { }

    /// <summary>
    /// Opens <paramref name="address"/> (http or https) in the default browser. False, with a warning, when it is
    /// not such an address; nothing is started then.
    /// </summary>
    public bool OpenAddress(string? address)
    {
        if (!TryWebAddress(address, out string normalised, out string problem))
        {
            Log.Warn($"not opened: {problem}");
            return false;
        }
        Hand(normalised, isFile: false);
        return true;
    }

    /// <summary>
    /// Opens the file at <paramref name="path"/> with the application the desktop has for its kind. False, with a
    /// warning, when there is no such file.
    /// </summary>
    public bool OpenFile(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || !Path.IsPathFullyQualified(path) || !File.Exists(path))
        {
            Log.Warn("not opened: the file is not there");
            return false;
        }
        Hand(Path.GetFullPath(path), isFile: true);
        return true;
    }

    /// <summary>
    /// Whether <paramref name="text"/> is an absolute http or https address with a host, of at most
    /// <see cref="MaxAddressLength"/> characters and without spaces or control characters; gives it in its escaped
    /// form, or says what is wrong (without repeating it).
    /// </summary>
    public static bool TryWebAddress(string? text, out string address, out string problem)
    {
        address = "";
        if (string.IsNullOrEmpty(text))
        {
            problem = "no address";
            return false;
        }
        if (text.Length > MaxAddressLength)
        {
            problem = $"the address is longer than {MaxAddressLength} characters";
            return false;
        }
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsWhiteSpace(text[i]) || char.IsControl(text[i]))
            {
                problem = "the address holds a space or a control character";
                return false;
            }
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = "only http and https addresses are opened";
            return false;
        }
        if (uri.Host.Length == 0)
        {
            problem = "the address has no host";
            return false;
        }
        address = uri.AbsoluteUri;
        problem = "";
        return true;
    }

    private void Hand(string target, bool isFile)
    {
        opened.Add(new OpenedTarget(target, isFile));
        var launcher = Launcher;
        if (launcher == null) return;
        try
        {
            launcher.Launch(target, isFile);
        }
        catch (Exception e)
        {
            Log.Warn($"the default handler could not be started: {e.Message}");
        }
    }
}
