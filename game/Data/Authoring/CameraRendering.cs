using System.Globalization;
using System.Text;
using BraskTools;
using Engine;
using StbImageWriteSharp;

namespace Quillfen.Utility;

/// <summary>
/// Renders its camera into an off-screen picture for the authoring tools: a side's preview for a stage
/// snapshot, a demo shot, or an army picture file that carries the army text behind its JPG bytes.
/// Runs under the window host only (headless there is nothing to draw into).
/// </summary>
public class CameraRendering : Component
{
    public const int Width = 480, Height = 270;
    public const int PreviewWidth = 240, PreviewHeight = 229;

    /// <summary>JPG quality of the written pictures.</summary>
    public int quality = 75;
    /// <summary>Output folder of the written pictures.</summary>
    public string path = "";

    protected override void Awake() => SingletonUtils.Add(this);

    /// <summary>The whole capture as RGB bytes, top row first; none when the camera cannot be drawn off-screen.</summary>
    byte[]? Render()
    {
        var camera = GetComponent<Camera>();
        var system = GameObject.World.GetSystem<WorldRenderSystem>();
        if (camera == null || system == null) return null;
        var rgba = system.RenderToPixels(camera, Width, Height);
        if (rgba == null) return null;
        var rgb = new byte[Width * Height * 3];
        for (int i = 0, o = 0; i < rgba.Length; i += 4, o += 3)
        {
            rgb[o] = rgba[i];
            rgb[o + 1] = rgba[i + 1];
            rgb[o + 2] = rgba[i + 2];
        }
        return rgb;
    }

    /// <summary>A block of the capture whose lower-left corner is (x, y), y counted up from the bottom row.</summary>
    static byte[] Block(byte[] rgb, int x, int y, int width, int height)
    {
        var block = new byte[width * height * 3];
        int top = Height - y - height;
        for (int row = 0; row < height; row++)
            Array.Copy(rgb, ((top + row) * Width + x) * 3, block, row * width * 3, width * 3);
        return block;
    }

    static byte[] Png(byte[] rgb, int width, int height)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgb, width, height, ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    byte[] Jpg(byte[] rgb, int width, int height)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, ms, quality);
        return ms.ToArray();
    }

    /// <summary>Base64 of a PNG of one side (240 x 229, the right side from x 240); empty when nothing could be drawn.</summary>
    public string CaptureToString(bool rightSide)
    {
        var rgb = Render();
        if (rgb == null) return "";
        return Convert.ToBase64String(Png(Block(rgb, rightSide ? PreviewWidth : 0, 0, PreviewWidth, PreviewHeight), PreviewWidth, PreviewHeight));
    }

    /// <summary>Writes the right half as path/demo.jpg.</summary>
    public void WriteToFile()
    {
        var rgb = Render();
        if (rgb == null) return;
        Write("demo.jpg", Jpg(Block(rgb, Width / 2, 0, Width / 2, Height), Width / 2, Height));
    }

    /// <summary>Writes the right half as an army picture: the JPG bytes, then the army text in ASCII; returns the file's path.</summary>
    public string? RenderNow(string armyText)
    {
        var rgb = Render();
        if (rgb == null) return null;
        var picture = AppendSpecifiedBytes(Jpg(Block(rgb, Width / 2, 0, Width / 2, Height), Width / 2, Height), Encoding.ASCII.GetBytes(armyText));
        return Write(GetIdName(armyText) + ".jpg", picture);
    }

    string Write(string fileName, byte[] bytes)
    {
        // the file name is made from the army text alone, so it cannot leave the output folder
        string file = Path.Combine(path, Path.GetFileName(fileName));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        string temp = file + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, file, overwrite: true);
        return file;
    }

    /// <summary>The bytes with the source's bytes behind them.</summary>
    public static byte[] AppendSpecifiedBytes(byte[] bytes, byte[] source)
    {
        var result = new byte[bytes.Length + source.Length];
        bytes.CopyTo(result, 0);
        source.CopyTo(result, bytes.Length);
        return result;
    }

    /// <summary>"a" + the text's length + "_" + the six characters that begin 11 before its end, "/" as "=".</summary>
    public static string GetIdName(string armyText)
    {
        int n = armyText.Length;
        string s = n >= 11 ? armyText.Substring(n - 11, 6) : armyText[..Math.Min(6, n)];
        return "a" + n.ToString(CultureInfo.InvariantCulture) + "_" + s.Replace('/', '=');
    }
}
