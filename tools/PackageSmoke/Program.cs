using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using Gomoku.TestSupport;

// Unpacks a release package (.tar.gz or .zip) into a new empty folder away from the build output,
// starts the packaged client in its window (under Xvfb when there is no display) against a free
// loopback port, and checks what a player who downloaded it would see: the login window, with the
// server that came in the package started by the client and answering. Exit code 0 when all holds.
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: PackageSmoke PACKAGE.tar.gz|PACKAGE.zip [PICTURE-FOLDER]");
    return 2;
}

string package = Path.GetFullPath(args[0]);
string pictures = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "gomoku-package-smoke"));
Directory.CreateDirectory(pictures);
string folder = Directory.CreateTempSubdirectory("gomoku-package-").FullName;
var clock = Stopwatch.StartNew();
try
{
    Unpack(package, folder);
    string root = Directory.GetDirectories(folder) is [string only] && Directory.GetFiles(folder).Length == 0 ? only : folder;
    string program = Path.Combine(root, OperatingSystem.IsWindows() ? "Gomoku.Client.exe" : "Gomoku.Client");
    Check(File.Exists(program), $"the package has no client launcher at {program}");
    Check(File.Exists(Path.Combine(root, "server", OperatingSystem.IsWindows() ? "Gomoku.Server.exe" : "Gomoku.Server")), "the package has no server launcher in server/");

    int port = Processes.FreePort();
    var start = new ClientStart("package", Window: true, ["--server", $"127.0.0.1:{port}"])
    {
        Program = program,
        LocalServer = true,

        // Nothing of the machine's .NET may help: the package brings its own runtime.
        Environment = new Dictionary<string, string?> { ["DOTNET_ROOT"] = null, ["DOTNET_HOST_PATH"] = null, ["DOTNET_ROLL_FORWARD"] = null },
    };
    using ClientProcess client = ClientProcess.Start(start);
    client.WaitFor(c => c.Visible("WZQLoginWindow") && !c.Visible("Loading3sWindow"), "the login window", 90);
    string picture = Path.Combine(pictures, "login.png");
    client.Screenshot(picture);
    Check(new FileInfo(picture).Length > 10_000, $"the screenshot {picture} is nearly empty");

    string? started = client.LogTexts().FirstOrDefault(l => l.StartsWith("started the bundled game server", StringComparison.Ordinal));
    Check(started is not null, "the client did not start its bundled server:\n" + string.Join('\n', client.LogTexts().TakeLast(30)));
    string serverProgram = ServerProgram(started!);
    Check(serverProgram.StartsWith(Path.Combine(root, "server") + Path.DirectorySeparatorChar, StringComparison.Ordinal),
        $"the running server is {serverProgram}, not the package's own");

    using (WireClient wire = WireClient.ConnectAsync(port, TimeSpan.FromSeconds(10)).GetAwaiter().GetResult())
    {
        wire.DrainAsync().GetAwaiter().GetResult();
    }

    // A quick start makes an account in the packaged server's database and enters the lobby.
    client.Ok("toggle", ("window", "WZQLoginWindow"), ("widget", "toggle"), ("value", true));
    client.Click("WZQLoginWindow", "btnFastStart");
    client.WaitFor(c => c.Visible("WZQHomeWindow"), "the home window after a quick start", 60);

    client.Send("quit");
    client.WaitForExit(20);
    Check(Processes.Until(() => !Answers(port), 10), "the bundled server kept running after the client quit");
    Console.WriteLine($"package smoke: {Path.GetFileName(package)} unpacked in {folder}: login window shown ({picture}), bundled server {serverProgram} answered on 127.0.0.1:{port}, a quick start reached the lobby, the server stopped with the client ({clock.Elapsed.TotalSeconds:0.0} s)");
    return 0;
}
catch (Exception e)
{
    Console.Error.WriteLine($"package smoke failed for {package}: {e.Message}");
    return 1;
}
finally
{
    Processes.TryDelete(folder);
}

static void Unpack(string package, string folder)
{
    if (package.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
    {
        ZipFile.ExtractToDirectory(package, folder);
        return;
    }

    using FileStream file = File.OpenRead(package);
    using var gzip = new GZipStream(file, CompressionMode.Decompress);
    TarFile.ExtractToDirectory(gzip, folder, overwriteFiles: false);
}

// "started the bundled game server (process N) at …": the program that process runs.
static string ServerProgram(string line)
{
    int open = line.IndexOf("(process ", StringComparison.Ordinal) + "(process ".Length;
    int id = int.Parse(line[open..line.IndexOf(')', open)], System.Globalization.CultureInfo.InvariantCulture);
    using Process server = Process.GetProcessById(id);
    return server.MainModule?.FileName ?? string.Empty;
}

static bool Answers(int port)
{
    try
    {
        using var tcp = new System.Net.Sockets.TcpClient();
        tcp.Connect(System.Net.IPAddress.Loopback, port);
        return true;
    }
    catch (System.Net.Sockets.SocketException)
    {
        return false;
    }
}

static void Check(bool condition, string failure)
{
    if (!condition)
    {
        throw new InvalidOperationException(failure);
    }
}
