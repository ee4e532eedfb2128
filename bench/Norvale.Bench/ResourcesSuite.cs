/*
 * Compares our hashing, extraction, update and download speed with that of outside tools, working
 * in one temporary folder that Run creates and deletes. Md5 and Download time both sides in turn,
 * keep each side's fastest round and check the output outside the timed spans, so a wrong result
 * stops the run with an exception instead of yielding a figure. Downloads writes the served files
 * once and passes them to Download for each server; FetchOurs is our side of it, and RunProcess
 * starts md5sum and curl.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;

namespace Norvale.Bench;

/// <summary>
/// Package and update throughput: MD5 of a 200 MB file against md5sum, and 1000 files / 100 MB fetched from a
/// loopback server with 50 requests in flight through Engine.Web against curl --parallel --parallel-max 50.
/// The download runs against our development server and, when it is installed, against nginx too.
/// Data is generated in a temporary folder and removed afterwards.
/// </summary>
public sealed class ResourcesSuite : IBenchSuite
{
    private const int Rounds = 3;
    private const int FileCount = 1000;
    /// <summary>
    /// 1000 files of 100,000 bytes make 100,000,000 bytes, which is about 95.4 when reported in
    /// MiB.
    /// </summary>
    private const int FileSize = 100_000;
    private const int InFlight = 50;

    public string Name => "resources";

    public IEnumerable<BenchResult> Run()
    {
        string temp = Directory.CreateTempSubdirectory("norvale-bench-res-").FullName;
        try
        {
            // extraction and the whole update: ExtractBench.cs, UpdateBench.cs
            var results = new List<BenchResult> { Md5(temp), ExtractBench.Run(temp), UpdateBench.Run(temp) };
            // Downloads is a lazy iterator. AddRange runs it to its end here, while the folder
            // still exists; returning it unevaluated would start the work after the finally block
            // had deleted the folder.
            results.AddRange(Downloads(temp));
            return results;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    // ---- (c) MD5 --------------------------------------------------------------------------------

    private static BenchResult Md5(string temp)
    {
        string file = Path.Combine(temp, "big.bin");
        const long size = 200L * 1024 * 1024;
        WriteRandom(file, size, seed: 1);
        string expected = Md5Hex.OfFile(file); // also warms the page cache for both sides
        // Starting at the largest double lets the first round's time replace it through Math.Min.
        double ours = double.MaxValue, peer = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            var watch = Stopwatch.StartNew();
            string digest = Md5Hex.OfFile(file);
            ours = Math.Min(ours, watch.Elapsed.TotalSeconds);
            if (digest != expected) throw new InvalidOperationException("MD5 differs between rounds");

            watch.Restart();
            // The time for md5sum includes starting the process, which matters little beside
            // hashing 200 MiB.
            string output = RunProcess("md5sum", [file]);
            peer = Math.Min(peer, watch.Elapsed.TotalSeconds);
            // md5sum prints the digest first and the file name after it, so only the start of its
            // output is compared.
            if (!output.StartsWith(expected, StringComparison.Ordinal))
                throw new InvalidOperationException($"md5sum says {output.Trim()}, we say {expected}");
        }
        double mb = size / 1048576.0;
        return new BenchResult("md5-200MB", mb / ours, "MiB/s", mb / peer, "MiB/s (md5sum)", ">=0.8");
    }

    // ---- (b) download -------------------------------------------------------------------------------

    private IEnumerable<BenchResult> Downloads(string temp)
    {
        string root = Path.Combine(temp, "served");
        var names = new List<string>();
        for (int i = 0; i < FileCount; i++)
        {
            // Spreads the files over ten folders of 100 each; i = 137 becomes d7/f0137.bin. The
            // same relative name serves as URL path and as target path.
            string name = $"d{i % 10}/f{i:D4}.bin";
            string path = Path.Combine(root, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Each file gets its own seed, so contents differ between files yet repeat from run to
            // run; seed 1 belongs to the MD5 file.
            WriteRandom(path, FileSize, seed: i + 2);
            names.Add(name);
        }

        using (var server = new StaticFileServer(root).Start())
            yield return Download(temp, "download-1000x100KB", server.BaseUrl, names, "our loopback server");

        string? nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);
        if (nginx is null)
        {
            Console.Error.WriteLine("bench: nginx not installed; the download against nginx is skipped");
            yield break;
        }
        using var process = StartNginx(nginx, temp, root, out int port);
        try
        {
            yield return Download(temp, "download-1000x100KB-nginx", $"http://127.0.0.1:{port}/", names, "nginx");
        }
        finally
        {
            // Waiting after the kill makes sure nginx has let go of its files before Run deletes
            // the folder that holds them.
            process.Kill();
            process.WaitForExit();
        }
    }

    private static BenchResult Download(string temp, string name, string baseUrl, List<string> names, string serverName)
    {
        string target = Path.Combine(temp, "fetched");
        string curlConfig = Path.Combine(temp, "curl.cfg");
        var config = new StringBuilder();
        // Writes one url and output pair per file, which lets a single curl process fetch them all
        // without a huge command line.
        foreach (string n in names)
            config.Append("url = \"").Append(baseUrl).Append(n).Append("\"\noutput = \"").Append(Path.Combine(target, n)).Append("\"\n");
        File.WriteAllText(curlConfig, config.ToString());

        FetchOurs(baseUrl, names, target); // warm-up: connections, JIT
        double ours = double.MaxValue, peer = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            // Both sides start each round from an empty folder. This also keeps Verify from
            // counting files that the other side left behind.
            Clear(target);
            var watch = Stopwatch.StartNew();
            FetchOurs(baseUrl, names, target);
            ours = Math.Min(ours, watch.Elapsed.TotalSeconds);
            Verify(target, names);

            Clear(target);
            watch.Restart();
            // --fail turns an HTTP error status into a non-zero exit code, on which RunProcess
            // throws. --create-dirs is needed because Clear leaves no subfolders.
            RunProcess("curl", ["--parallel", "--parallel-max", InFlight.ToString(), "--create-dirs", "-s", "-S", "--fail", "-K", curlConfig]);
            peer = Math.Min(peer, watch.Elapsed.TotalSeconds);
            Verify(target, names);
        }
        Clear(target);
        double mb = (double)FileCount * FileSize / 1048576.0;
        return new BenchResult(name, mb / ours, $"MiB/s ({serverName}, {InFlight} in flight)", mb / peer, "MiB/s (curl --parallel-max 50)", ">=0.8");
    }

    // Keeps 50 downloads in flight and polls them the way a frame loop does, without blocking on any.
    private static void FetchOurs(string baseUrl, List<string> names, string target)
    {
        var running = new List<WebRequest>(InFlight);
        int next = 0;
        while (next < names.Count || running.Count > 0)
        {
            while (running.Count < InFlight && next < names.Count)
            {
                running.Add(WebRequest.Download(baseUrl + names[next], Path.Combine(target, names[next])));
                next++;
            }
            bool any = false;
            // Goes backwards because RemoveAt shifts the later entries down; a forward loop would
            // skip the one after each removal.
            for (int i = running.Count - 1; i >= 0; i--)
            {
                var r = running[i];
                if (!r.IsDone) continue;
                if (r.Error is not null) throw new InvalidOperationException($"{r.Url}: {r.Error}");
                r.Dispose();
                running.RemoveAt(i);
                any = true;
            }
            // Sleeps only when no request finished in this pass; otherwise the loop goes straight
            // back to fill the freed places.
            if (!any) Thread.Sleep(1);
        }
    }

    private static void Verify(string target, List<string> names)
    {
        // Adds up the file lengths and expects 100,000,000 bytes; a missing file already throws
        // when its Length is read.
        long total = names.Sum(n => new FileInfo(Path.Combine(target, n)).Length);
        if (total != (long)FileCount * FileSize) throw new InvalidOperationException($"fetched {total} bytes, expected {FileCount * FileSize}");
    }

    private static void Clear(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
    }

    // ---- helpers ----------------------------------------------------------------------------------

    private static Process StartNginx(string nginx, string temp, string root, out int port)
    {
        string run = Path.Combine(temp, "nginx");
        Directory.CreateDirectory(run);
        // Port 0 asks the system for a free port. The listener is stopped again once the number is
        // read, so that nginx can bind to it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // With two dollar signs, only double braces insert values and nginx's own single braces
        // stay literal. Turning off daemon and master mode keeps the server in the very process we
        // started, which is what HasExited and Kill act on.
        File.WriteAllText(Path.Combine(run, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{run}}/nginx.pid;
            error_log {{run}}/error.log warn;
            events { worker_connections 1024; }
            http {
                access_log off;
                sendfile on;
                keepalive_requests 100000;
                client_body_temp_path {{run}}/body;
                proxy_temp_path {{run}}/proxy;
                fastcgi_temp_path {{run}}/fastcgi;
                uwsgi_temp_path {{run}}/uwsgi;
                scgi_temp_path {{run}}/scgi;
                default_type application/octet-stream;
                server { listen 127.0.0.1:{{port}}; root {{root}}; }
            }
            """);
        var start = new ProcessStartInfo(nginx) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-p", run, "-c", Path.Combine(run, "nginx.conf"), "-e", Path.Combine(run, "error.log") })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Tries to connect every 20 ms until nginx accepts, so the download does not start too
        // early. After 20 seconds the catch filter no longer matches and the SocketException
        // reaches the caller; if nginx exits first, its error output is reported.
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException($"nginx exited: {process.StandardError.ReadToEnd()}");
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return process;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }
        }
    }

    private static string RunProcess(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        // Read in the background while standard output is drained; otherwise a child that fills
        // the error pipe would block, and the two processes would wait on each other.
        var stderr = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {stderr.Result}");
        return output;
    }

    private static void WriteRandom(string path, long size, int seed)
    {
        var random = new Random(seed);
        byte[] buffer = new byte[Math.Min(size, 1 << 20)];
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        // The buffer is at most 1 MiB: 200 MiB takes 200 passes, and 100,000 bytes one pass with a
        // buffer of just that size. Math.Min cuts the last write to what is left, and a size of
        // zero makes an empty file.
        for (long left = size; left > 0; left -= buffer.Length)
        {
            random.NextBytes(buffer);
            file.Write(buffer, 0, (int)Math.Min(buffer.Length, left));
        }
    }
}
