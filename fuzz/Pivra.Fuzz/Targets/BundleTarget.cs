using Pivra.Engine;

namespace Pivra.Fuzz.Targets;

/// <summary>A content bundle from bytes: opened and checked, then every template built, as the content loader does.</summary>
internal static class BundleTarget
{
    private const string Unexpected = ContentBundle.RefusedPrefix + "unexpected failure";

    public static readonly byte[][] Tokens =
    [
        "PK\u0003\u0004"u8.ToArray(), "PK\u0001\u0002"u8.ToArray(), "PK\u0005\u0006"u8.ToArray(), "manifest.json"u8.ToArray(), "templates/"u8.ToArray(),
        "textures/"u8.ToArray(), "../"u8.ToArray(), "\\"u8.ToArray(), "PVTX"u8.ToArray(), [0xFF, 0xFF, 0xFF, 0xFF], [0x00, 0x00, 0x00, 0x00],
    ];

    public static bool Run(byte[] input)
    {
        _ = FuzzWorld.World;
        FuzzWorld.Log.Clear();
        var bundle = ContentBundle.LoadFromMemory(input);

        // The reader turns any fault of its own into a refusal; a refusal that is not one of its rules is a finding.
        if (FuzzWorld.Log.Messages.FirstOrDefault(m => m.StartsWith(Unexpected, StringComparison.Ordinal)) is { } fault)
        {
            throw new FuzzFindingException(fault);
        }

        if (bundle is null)
        {
            return false;
        }

        try
        {
            foreach (var name in bundle.GetAllAssetNames())
            {
                _ = bundle.LoadAsset(name);
            }
        }
        finally
        {
            bundle.Unload(true);
        }

        return true;
    }
}
