using Pivra.App;
using Pivra.Engine;

// Usage: Pivra.StoreWriter bundle|record DATA_DIR NAME < content
//        Pivra.StoreWriter video DATA_DIR URL
// Makes one store write the way the app makes it: a bundle or record from standard input through the
// store's own writers, a video through the player's cache copy in a headless world.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: Pivra.StoreWriter bundle|record DATA_DIR NAME < content, or video DATA_DIR URL");
    return 2;
}

var (kind, dataDir, last) = (args[0], args[1], args[2]);
using var world = new World(new HeadlessBackend(), new ManualClock());
world.Platform.PersistentDataPath = dataDir;
world.MapSettings(new AppSettings()).MapMedia();
switch (kind)
{
    case "bundle":
        using (var input = Console.OpenStandardInput())
        {
            StorePaths.WriteWhole(StorePaths.Data(StorePaths.RootSlash + last), input, createDirectory: true);
        }

        break;
    case "record":
        using (var input = Console.OpenStandardInput())
        {
            Directory.CreateDirectory(StorePaths.Data(StorePaths.MetaData));
            StorePaths.WriteRecord(last, input);
        }

        break;
    case "video":
        CachedVideoPlayer? player = null;
        world.Scenes.Register("Writer", _ =>
        {
            player = new SceneObject("Video").AddComponent<CachedVideoPlayer>();
            player.PlayOnAwake = false;
        });
        world.Scenes.LoadScene("Writer");
        world.Step(1f / 60f);
        player!.StartCoroutine(player.Waitforreq(last));
        while (world.Routines.Count > 0)
        {
            world.Step(1f / 60f);
            Thread.Sleep(1);
        }

        break;
    default:
        Console.Error.WriteLine("unknown kind " + kind);
        return 2;
}

return 0;
