using System.Diagnostics;
using PedalSprint.Engine.Platform;
using Raylib_cs;

namespace PedalSprint.Engine.Raylib;

/// <summary>
/// The UI's fonts: a sans-serif TTF (regular and bold) found through fontconfig, one atlas per pixel size, or
/// raylib's built-in font scaled when no TTF is found.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private const int MinSize = 6;
    private const int MaxSize = 200;

    private static readonly int[] s_codepoints = BuildCodepoints();

    private readonly Dictionary<int, Font> _atlases = new();

    public FontLibrary(string? regularPath, string? boldPath)
    {
        RegularPath = regularPath;
        BoldPath = boldPath ?? regularPath;
    }

    /// <summary>Fonts from fontconfig ("sans" and "sans:bold").</summary>
    public static FontLibrary FromSystem() => new(FindSystemFont("sans"), FindSystemFont("sans:bold"));

    public string? RegularPath { get; }

    public string? BoldPath { get; }

    /// <summary>True when a real TTF is in use rather than the built-in font.</summary>
    public bool HasTrueType => RegularPath is not null;

    /// <summary>The font for a pixel size; <paramref name="drawSize"/> is the size to draw it at.</summary>
    public Font Get(bool bold, float pixelSize, out float drawSize)
    {
        var size = Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);
        drawSize = size;
        var path = bold ? BoldPath : RegularPath;
        if (path is null)
        {
            return Raylib_cs.Raylib.GetFontDefault();
        }
        var key = bold ? -size : size;
        if (_atlases.TryGetValue(key, out var font))
        {
            return font;
        }
        font = Raylib_cs.Raylib.LoadFontEx(path, size, s_codepoints, s_codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Warn($"font {path} did not load at {size}px; using the built-in font");
            font = Raylib_cs.Raylib.GetFontDefault();
        }
        else
        {
            Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        _atlases[key] = font;
        return font;
    }

    /// <summary>The font file fontconfig picks for a pattern, or null when there is none or no fontconfig.</summary>
    public static string? FindSystemFont(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }
            // read while waiting, so a fontconfig that hangs is given up on after 5 s
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            var path = output.GetAwaiter().GetResult().Trim();
            var extension = Path.GetExtension(path).ToLowerInvariant();
            return process.ExitCode == 0 && File.Exists(path) && extension is ".ttf" or ".otf" ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warn($"fontconfig not available ({e.Message}); using the built-in font");
            return null;
        }
    }

    public void Dispose()
    {
        var builtIn = Raylib_cs.Raylib.GetFontDefault().Texture.Id;
        foreach (var font in _atlases.Values)
        {
            if (font.Texture.Id != builtIn)
            {
                Raylib_cs.Raylib.UnloadFont(font);
            }
        }
        _atlases.Clear();
    }

    // Latin-1 and the punctuation a game's texts use.
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 384; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713]);
        return list.ToArray();
    }
}
