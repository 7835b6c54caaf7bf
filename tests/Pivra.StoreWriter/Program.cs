using Pivra.App;
using Pivra.Engine;

// Usage: Pivra.StoreWriter KIND DATA_DIR NAME, the content on standard input.
// KIND is "bundle", "video" or "record": the store write the app makes for that kind.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: Pivra.StoreWriter bundle|video|record DATA_DIR NAME < content");
    return 2;
}

var (kind, dataDir, name) = (args[0], args[1], args[2]);
using var world = new World();
world.Platform.PersistentDataPath = dataDir;
using var input = Console.OpenStandardInput();
switch (kind)
{
    case "bundle":
        StorePaths.WriteWhole(StorePaths.Data(StorePaths.RootSlash + name), input, createDirectory: true);
        break;
    case "video":
        StorePaths.WriteWhole(StorePaths.Data(StorePaths.VideosSlash + name), input, createDirectory: true);
        break;
    case "record":
        Directory.CreateDirectory(StorePaths.Data(StorePaths.MetaData));
        StorePaths.WriteRecord(name, input);
        break;
    default:
        Console.Error.WriteLine("unknown kind " + kind);
        return 2;
}

return 0;
