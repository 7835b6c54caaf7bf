using System.Diagnostics;
using Pivra.App.Tests.Content;
using Pivra.App.Tests.Support;
using Pivra.Testing;

namespace Pivra.App.Tests.Shell;

/// <summary>
/// A real child process making a store write is killed (SIGKILL) part-way; the next run finds no file it
/// would take for whole and fetches or writes the entry anew.
/// </summary>
public sealed class KilledStoreWriteTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly StagedServer _server = new();
    private readonly LoopbackHttpServer _stalling = new();
    private readonly LoaderRig _rig = new();

    [Theory]
    [InlineData("bundle")]
    [InlineData("video")]
    [InlineData("record")]
    public void A_write_killed_part_way_leaves_nothing_a_later_run_takes_for_whole(string kind)
    {
        var name = kind == "record" ? "target-0001" : "card_v1";
        var final = kind switch
        {
            "bundle" => _rig.CacheFile(name),
            "video" => _rig.World.Data("/3D/Videos/" + name),
            _ => _rig.World.Data($"/3D/MetaData/{name}/{name}.txt"),
        };
        var content = kind == "bundle" ? TestBundles.Build(name, TestBundles.Model(), padding: 3_000_000) : Noise(3_000_000);
        var partial = KillPartWay(kind, name, content, Path.GetDirectoryName(kind == "record" ? Path.GetDirectoryName(final)! : final)!);

        // The kill really came in the middle: a partial copy exists, under a name nothing looks up.
        Assert.InRange(partial.Length, 1, content.Length - 1);
        Assert.True(StorePaths.IsPartial(partial.Name) || StorePaths.IsPartial(partial.Directory!.Name));
        Assert.False(File.Exists(final));

        NextRunFetchesAgain(kind, name, content, final);
    }

    public void Dispose()
    {
        _rig.Dispose();
        _server.Dispose();
        _stalling.Dispose();
    }

    /// <summary>
    /// Gives the child the first half of <paramref name="content"/> (on its input, or for a video as the first
    /// half of a download that then stalls), waits until that half is on disk, kills it; the partial file.
    /// </summary>
    private FileInfo KillPartWay(string kind, string name, byte[] content, string partialParent)
    {
        var half = content.Length / 2;
        var video = "/stalling/" + name;
        _stalling.Map(video, async x =>
        {
            await x.WriteHeadAsync(200, "OK", content.Length, "Content-Type: video/mp4");
            await x.WriteAsync(content[..half]);
            await x.WaitForCloseAsync(Limit);
        });
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Pivra.StoreWriter"))
        {
            ArgumentList = { kind, _rig.World.DataPath, kind == "video" ? _stalling.Url(video) : name },
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        try
        {
            if (kind != "video")
            {
                child.StandardInput.BaseStream.Write(content, 0, half);
                child.StandardInput.BaseStream.Flush();
            }

            FileInfo? seen = null;
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < Limit && seen is null)
            {
                seen = Partials(partialParent).FirstOrDefault(f => f.Length >= half - 64 * 1024);
                if (seen is null)
                {
                    if (child.HasExited)
                    {
                        Assert.Fail("the writer ended early: " + child.StandardError.ReadToEnd());
                    }

                    Thread.Sleep(5);
                }
            }

            Assert.NotNull(seen);
            child.Kill();
            Assert.True(child.WaitForExit(Limit));
            Assert.NotEqual(0, child.ExitCode);
            seen.Refresh();
            return seen;
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }
        }
    }

    private static IEnumerable<FileInfo> Partials(string parent)
    {
        if (!Directory.Exists(parent))
        {
            return [];
        }

        return new DirectoryInfo(parent).EnumerateFileSystemInfos()
            .Where(i => StorePaths.IsPartial(i.Name))
            .SelectMany(i => i is DirectoryInfo d ? d.EnumerateFiles() : [(FileInfo)i]);
    }

    /// <summary>What the app does next with that kind of entry: it fetches or writes it anew, and the result is whole.</summary>
    private void NextRunFetchesAgain(string kind, string name, byte[] content, string final)
    {
        switch (kind)
        {
            case "bundle":
                _server.Add("/content/bundles/" + name, content);
                _rig.Scan($"{_server.BaseUrl}/content/bundles/{name}", () => LoaderRig.Placed(name) is not null && _rig.Idle);
                Assert.NotNull(LoaderRig.Placed(name));
                Assert.False(_rig.Log.Contains("File Found!!!!"));
                Assert.Equal(1, _server.HitCount("/content/bundles/" + name));
                break;
            case "video":
                _server.Add("/videos/" + name, content);
                var player = new Pivra.Engine.SceneObject("Video").AddComponent<CachedVideoPlayer>();
                player.StartCoroutine(player.Waitforreq($"{_server.BaseUrl}/videos/{name}"));
                Assert.True(_rig.World.StepUntilIdle());
                Assert.False(_rig.Log.Contains("File Already Exists"));
                break;
            default:
                Assert.True(StorePaths.WriteRecord(name, System.Text.Encoding.UTF8.GetString(content)));
                break;
        }

        Assert.Equal(content, File.ReadAllBytes(final));
    }

    private static byte[] Noise(int length)
    {
        // Valid UTF-8 text, so a metadata record round-trips byte for byte.
        var bytes = new byte[length];
        var random = new Random(11);
        for (var i = 0; i < length; i++)
        {
            bytes[i] = (byte)random.Next('a', 'z' + 1);
        }

        return bytes;
    }
}
