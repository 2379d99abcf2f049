using System;
using System.IO;
using System.Net;
using Crypto;
using Engine;
using Net.Common;
using Net.Tcp.Server;

namespace QEL.Plimo;

/// <summary>
/// Accepts console connections and gives each one an <see cref="EvaluationClient"/>. Binds the
/// loopback address unless the settings widen it.
/// </summary>
public sealed class EvaluationConsoleServer : IDisposable
{
    /// <summary>
    /// Where the listener of that port writes the public half of a key it made, and where the console
    /// looks for it: a per-user folder both programs know.
    /// </summary>
    public static string DefaultPublicKeyFile(int port) => Path.Combine(
        // Only named here: the listener makes the folder when it writes its key, and the console only reads there.
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "EvalConsole", "console-" + port + ".pub.xml");

    private readonly TCPServer mServer;

    private EvaluationConsoleServer(TCPServer server, string? publicKey, string? publicKeyFile)
    {
        mServer = server;
        PublicKey = publicKey;
        PublicKeyFile = publicKeyFile;
    }

    /// <summary>The public key when the listener made its own pair, else null (the deployment's key applies).</summary>
    public string? PublicKey { get; }

    public string? PublicKeyFile { get; }

    public int Port => ((IPEndPoint)mServer.EndPoint).Port;

    public bool Running => mServer.Running;

    public static EvaluationConsoleServer Start(EvaluationConsoleSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!IPAddress.TryParse(settings.BindAddress, out var address))
            throw new ArgumentException("Not an IP address: " + settings.BindAddress, nameof(settings));
        if (!IPAddress.IsLoopback(address))
            Debug.LogWarning("Evaluation console listens beyond this machine on " + address + " (development setting)");

        string? key = settings.PrivateKey ?? NetSettings.DefaultRsaKey;
        string? publicKey = null;
        if (string.IsNullOrEmpty(key))
        {
            Rsa.Key(out var pair, out var pub);
            key = pair;
            publicKey = pub;
        }
        var server = TCPServer.Create<EvaluationClient>(address.ToString(), settings.Port, key);
        server.Start();
        int port = ((IPEndPoint)server.EndPoint).Port;
        string? publicKeyFile = null;
        if (publicKey != null)
        {
            publicKeyFile = settings.PublicKeyFile ?? DefaultPublicKeyFile(port);
            try
            {
                WritePublicKey(publicKeyFile, publicKey);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                server.Stop();
                throw;
            }
        }
        var console = new EvaluationConsoleServer(server, publicKey, publicKeyFile);
        Debug.Log(string.Format("Evaluation console listening on {0}:{1}{2}", address, console.Port,
            publicKeyFile == null ? "" : ", public key in " + publicKeyFile));
        return console;
    }

    /// <summary>Owner-only folder and file on Unix: whoever can read the key can run code in the game.</summary>
    public const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static void WritePublicKey(string path, string publicKey)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else
            {
                bool existed = Directory.Exists(folder);
                Directory.CreateDirectory(folder, OwnerOnlyFolder);
                // A folder of the default place left open by an earlier version is closed; one the developer chose is left.
                if (existed && path == DefaultPublicKeyFile(PortOf(path))) File.SetUnixFileMode(folder, OwnerOnlyFolder);
            }
        }
        string temporary = path + ".tmp";
        File.Delete(temporary);
        var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) create.UnixCreateMode = OwnerOnlyFile;
        using (var writer = new StreamWriter(temporary, System.Text.Encoding.UTF8, create))
            writer.Write(publicKey);
        File.Move(temporary, path, overwrite: true);
    }

    // The port in a default key file's name ("console-PORT.pub.xml"); -1 for any other name.
    private static int PortOf(string path)
    {
        string name = Path.GetFileName(path);
        const string Prefix = "console-", Suffix = ".pub.xml";
        return name.StartsWith(Prefix, StringComparison.Ordinal) && name.EndsWith(Suffix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(Prefix.Length, name.Length - Prefix.Length - Suffix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
            ? port : -1;
    }

    /// <summary>Stops listening and removes the key file it wrote, so a console finds no key of a closed listener.</summary>
    public void Dispose()
    {
        mServer.Stop();
        if (PublicKeyFile == null) return;
        try
        {
            File.Delete(PublicKeyFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Could not remove " + PublicKeyFile + ": " + e.Message);
        }
    }
}
