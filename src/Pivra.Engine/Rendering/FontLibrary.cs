using System.Diagnostics;

namespace Pivra.Engine;

/// <summary>
/// Finds font files through fontconfig: the system's sans-serif font first and, for a character it
/// lacks, the font fontconfig picks for that character. Each answer is cached, so the tools run only
/// for characters not seen before. Thread-safe; no drawing here.
/// </summary>
public sealed class FontLibrary
{
    private readonly object _lock = new();
    private readonly Dictionary<string, FontCoverage?> _coverage = [];
    private readonly Dictionary<(int Codepoint, bool Bold), string?> _fallbacks = [];
    private readonly Dictionary<bool, string?> _primary = [];

    public static FontLibrary Shared { get; } = new();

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
