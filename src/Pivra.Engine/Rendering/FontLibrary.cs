using System.Diagnostics;
using Pivra.Engine.Typography;

namespace Pivra.Engine;

/// <summary>
/// Finds font files through fontconfig: the system's sans-serif font first; for a character of a script
/// with a font family of its own (Arabic, Hebrew, Devanagari, Bengali, Tamil, Thai...) that family; else
/// the font fontconfig picks for that character. Each answer is cached, so the tools run only for
/// characters not seen before. Thread-safe; no drawing here.
/// </summary>
public sealed class FontLibrary
{
    /// <summary>Debian's Noto families per script (ISO 15924 tag); the general sans-serif font draws these scripts poorly or not at all.</summary>
    private static readonly Dictionary<string, string> ScriptFamilies = new(StringComparer.Ordinal)
    {
        ["Arab"] = "Noto Sans Arabic", ["Hebr"] = "Noto Sans Hebrew", ["Deva"] = "Noto Sans Devanagari",
        ["Beng"] = "Noto Sans Bengali", ["Taml"] = "Noto Sans Tamil", ["Thai"] = "Noto Sans Thai",
        ["Gujr"] = "Noto Sans Gujarati", ["Guru"] = "Noto Sans Gurmukhi", ["Knda"] = "Noto Sans Kannada",
        ["Mlym"] = "Noto Sans Malayalam", ["Telu"] = "Noto Sans Telugu", ["Orya"] = "Noto Sans Oriya",
        ["Sinh"] = "Noto Sans Sinhala", ["Khmr"] = "Noto Sans Khmer", ["Laoo"] = "Noto Sans Lao",
        ["Mymr"] = "Noto Sans Myanmar", ["Ethi"] = "Noto Sans Ethiopic", ["Geor"] = "Noto Sans Georgian",
        ["Armn"] = "Noto Sans Armenian", ["Syrc"] = "Noto Sans Syriac", ["Thaa"] = "Noto Sans Thaana",
    };

    private readonly object _lock = new();
    private readonly Dictionary<string, FontCoverage?> _coverage = [];
    private readonly Dictionary<(int Codepoint, bool Bold), string?> _fallbacks = [];
    private readonly Dictionary<(string Script, bool Bold), string?> _scriptFiles = [];
    private readonly Dictionary<bool, string?> _primary = [];
    private readonly Dictionary<string, FontFace?> _faces = [];

    public static FontLibrary Shared { get; } = new();

    /// <summary>Asks fontconfig for the primary fonts and the script families on a worker thread, so the window's thread rarely waits on it.</summary>
    public Task WarmUp() => Task.Run(() =>
    {
        try
        {
            foreach (var bold in new[] { false, true })
            {
                if (PrimaryFile(bold) is { } file)
                {
                    Face(file);
                }

                foreach (var script in new[] { "Arab", "Hebr", "Deva", "Beng", "Taml", "Thai" })
                {
                    if (ScriptFile(script, bold) is { } scriptFile)
                    {
                        Face(scriptFile);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Only a head start: the same lookups run again when text needs them.
            Log.Warning("Fonts could not be looked up ahead: " + e.Message);
        }
    });

    /// <summary>The opened font of a file, shared by every caller; null when it cannot be opened.</summary>
    public FontFace? Face(string file)
    {
        lock (_lock)
        {
            if (!_faces.TryGetValue(file, out var face))
            {
                face = FontFace.Open(file);
                _faces[file] = face;
            }

            return face;
        }
    }

    /// <summary>
    /// The font file that draws <paramref name="codepoint"/> of <paramref name="script"/>: the script's own
    /// family when it has one and covers the character, else as <see cref="FileFor(int, bool)"/>.
    /// </summary>
    public string? FileFor(int codepoint, string script, bool bold)
    {
        if (ScriptFamilies.ContainsKey(script) && ScriptFile(script, bold) is { } file && Covers(file, codepoint))
        {
            return file;
        }

        return FileFor(codepoint, bold);
    }

    private string? ScriptFile(string script, bool bold)
    {
        lock (_lock)
        {
            if (_scriptFiles.TryGetValue((script, bold), out var known))
            {
                return known;
            }
        }

        var file = ScriptFamilies.TryGetValue(script, out var family)
            ? Existing(Run("fc-match", "-f", "%{file}", family + (bold ? ":bold" : "")))
            : null;
        lock (_lock)
        {
            _scriptFiles[(script, bold)] = file;
        }

        return file;
    }

    /// <summary>The sans-serif font file (bold or regular), or null without fontconfig.</summary>
    public string? PrimaryFile(bool bold)
    {
        lock (_lock)
        {
            if (!_primary.TryGetValue(bold, out var file))
            {
                file = Existing(Run("fc-match", "-f", "%{file}", bold ? "sans-serif:bold" : "sans-serif"));
                _primary[bold] = file;
            }

            return file;
        }
    }

    /// <summary>The font file that draws <paramref name="codepoint"/>: the primary when it covers it, else a fallback; null when no font does.</summary>
    public string? FileFor(int codepoint, bool bold)
    {
        var primary = PrimaryFile(bold);
        if (primary is not null && Covers(primary, codepoint))
        {
            return primary;
        }

        lock (_lock)
        {
            if (_fallbacks.TryGetValue((codepoint, bold), out var cached))
            {
                return cached;
            }
        }

        var pattern = (bold ? "sans-serif:bold" : "sans-serif") + ":charset=" + codepoint.ToString("x", System.Globalization.CultureInfo.InvariantCulture);
        var file = Existing(Run("fc-match", "-f", "%{file}", pattern));
        // fc-match always names some font; keep it only if it really has the character.
        if (file is not null && !Covers(file, codepoint))
        {
            file = null;
        }

        lock (_lock)
        {
            _fallbacks[(codepoint, bold)] = file;
        }

        return file;
    }

    /// <summary>Whether the font file has a glyph for the codepoint (read from fontconfig's charset of its first face).</summary>
    public bool Covers(string file, int codepoint)
    {
        FontCoverage? coverage;
        lock (_lock)
        {
            if (!_coverage.TryGetValue(file, out coverage))
            {
                var charset = Run("fc-query", "-i", "0", "-f", "%{charset}", file);
                coverage = charset is null ? null : FontCoverage.Parse(charset);
                _coverage[file] = coverage;
            }
        }

        return coverage?.Contains(codepoint) ?? false;
    }

    private static string? Existing(string? path) => !string.IsNullOrWhiteSpace(path) && File.Exists(path.Trim()) ? path.Trim() : null;

    private static string? Run(string tool, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }

            using var process = Process.Start(info);
            if (process is null)
            {
                return null;
            }

            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
                return null;
            }

            return process.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
