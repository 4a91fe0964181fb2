/*
 * Packs a copy of the sample content, serves the resulting tree with the system's nginx and runs a
 * whole update, download and load against it. StartNginx picks a port, writes a configuration that
 * keeps nginx's files in the work folder, and returns once the port accepts connections. Dispose
 * relies on the same configuration file to tell nginx to stop, so the work folder is deleted last.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Tools;

namespace Game.Tests;

/// <summary>
/// The package tree needs nothing of our own server: a stock nginx serving it as static files
/// patches just as well.
/// </summary>
public sealed class NginxTests : PackageTest
{
    const string NginxPath = "/usr/sbin/nginx";

    readonly string _work = Directory.CreateTempSubdirectory("nginx-test-").FullName;
    /// <summary>
    /// Stays null when the test fails before nginx is started; Dispose allows for that.
    /// </summary>
    Process? _nginx;

    [Fact]
    public void A_stock_nginx_serving_the_tree_patches_like_the_local_services()
    {
        // A machine without nginx fails the test with a hint instead of skipping it.
        Assert.True(File.Exists(NginxPath), $"{NginxPath} is missing: install Debian's nginx package (apt-get install nginx) to run this test.");
        var tree = Path.Combine(_work, "tree");
        var content = Path.Combine(_work, "content");
        ServedPackage.CopyFolder(RepoPaths.SampleContent, content);
        ContentPacker.Build(content, tree, new ContentPackerOptions { Platforms = ["win"], SigningKeyPath = TestSigningKey.Path });
        int port = StartNginx(tree);

        // The tree itself is nginx's root, so the path starts at the platform folder, without the
        // content/ segment of the local services.
        var package = NewHostPackage($"http://127.0.0.1:{port}/win/12");
        var downloader = UpdateAndDownload(package);
        Assert.True(downloader.Succeeded, downloader.Error);
        Assert.Equal(3, downloader.TotalDownloadCount);
        var pack = Run(package.LoadAssetAsync<TextAsset>("Assets/Res/Data/data.bytes"));
        Assert.True(pack.IsValid, pack.Error);
        Assert.True(Run(package.LoadAssetAsync<ObjectTemplate>("Assets/Res/Prefabs/Banner.prefab")).IsValid);
        // A second downloader finds nothing to fetch, so the three files of the first are all in
        // the cache.
        Assert.Equal(0, package.CreateResourceDownloader(10, 1, 2).TotalDownloadCount);
    }

    int StartNginx(string root)
    {
        // Port 0 lets the system choose a free port. The listener must let go of it before nginx
        // can bind it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var config = Path.Combine(_work, "nginx.conf");
        var temp = Path.Combine(_work, "nginx-temp");
        // nginx creates the temporary folders named in the configuration, but not the parent they
        // share.
        Directory.CreateDirectory(temp);
        // Workers of a master started as root drop to an unprivileged user that cannot read the
        // private temporary folders of the test; "user" keeps them as the test's own user.
        var user = Environment.UserName == "root" ? "user root;" : "";
        // With "daemon off" the started process remains the nginx master, so HasExited and
        // ExitCode below speak of the server itself.
        File.WriteAllText(config, $$"""
            {{user}}
            daemon off;
            worker_processes 1;
            pid {{_work}}/nginx.pid;
            error_log {{_work}}/error.log warn;
            events { worker_connections 128; }
            http {
                access_log off;
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                }
            }
            """);
        // The -e option sends messages from before the configuration is read to the same log that
        // ReadLog returns.
        _nginx = Process.Start(new ProcessStartInfo(NginxPath, ["-p", _work, "-c", config, "-e", Path.Combine(_work, "error.log")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            // Checked on each pass, so a rejected configuration is reported at once with its log
            // rather than as five seconds of refused connections.
            if (_nginx.HasExited)
                Assert.Fail($"nginx exited with {_nginx.ExitCode}: {_nginx.StandardError.ReadToEnd()} {ReadLog()}");
            // A refused connection is retried every 20 ms. Once the deadline has passed the filter
            // no longer matches, and the SocketException fails the test.
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return port;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }
        }
    }

    string ReadLog()
    {
        // nginx may exit before it creates the log, and the failure message must still be built.
        var log = Path.Combine(_work, "error.log");
        return File.Exists(log) ? File.ReadAllText(log) : "";
    }

    public override void Dispose()
    {
        if (_nginx is { HasExited: false })
        {
            // A fast shutdown through nginx itself, so the master reaps its worker.
            using (var stop = Process.Start(new ProcessStartInfo(NginxPath, ["-p", _work, "-c", Path.Combine(_work, "nginx.conf"), "-e", Path.Combine(_work, "error.log"), "-s", "stop"]) { UseShellExecute = false }))
                stop?.WaitForExit(2000);
            // If the polite stop has no effect within two seconds, the master is killed together
            // with its workers, so that none outlives the test.
            if (!_nginx.WaitForExit(2000)) _nginx.Kill(entireProcessTree: true);
        }
        _nginx?.Dispose();
        base.Dispose();
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }
}
