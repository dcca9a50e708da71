using Turncoat.Content.Branding;

namespace Turncoat.Package;

/// <summary>
/// The game's icon as a Windows .ico (PNG images of 16, 32, 48 and 256 px inside), which the Windows build
/// carries as its executable's icon (the one Explorer and the task bar show).
/// </summary>
public static class WindowsIcon
{
    public static readonly int[] Sizes = [16, 32, 48, 256];

    public static byte[] Ico()
    {
        var images = Sizes.Select(s => PngFile.Encode(s, s, GameIcon.Rgba(s))).ToArray();
        using var file = new MemoryStream();
        using (var w = new BinaryWriter(file, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write((ushort)0);             // reserved
            w.Write((ushort)1);             // an icon
            w.Write((ushort)Sizes.Length);
            int offset = 6 + 16 * Sizes.Length;
            for (int i = 0; i < Sizes.Length; i++)
            {
                byte side = (byte)(Sizes[i] >= 256 ? 0 : Sizes[i]); // 0 stands for 256
                w.Write(side);
                w.Write(side);
                w.Write((byte)0);           // no palette
                w.Write((byte)0);
                w.Write((ushort)1);         // planes
                w.Write((ushort)32);        // bits a pixel
                w.Write(images[i].Length);
                w.Write(offset);
                offset += images[i].Length;
            }
            foreach (var image in images) w.Write(image);
        }
        return file.ToArray();
    }
}
