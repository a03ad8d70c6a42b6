namespace FareRush.Package;

/// <summary>The Windows program must be a windowed one (no console window beside the game) with the game's icon.</summary>
static class WindowsProgram
{
    const ushort WindowsGui = 2;

    public static void Check(string exe, string iconPng)
    {
        if (!File.Exists(exe)) throw new ReleaseException("FareRush.exe is missing from the Windows game");
        var bytes = File.ReadAllBytes(exe);
        int pe = BitConverter.ToInt32(bytes, 0x3C);
        // The optional header follows the 4-byte signature and the 20-byte file header; the subsystem is at 68 in it.
        ushort subsystem = BitConverter.ToUInt16(bytes, pe + 4 + 20 + 68);
        if (subsystem != WindowsGui) throw new ReleaseException($"FareRush.exe is a console program (subsystem {subsystem}), not a windowed one");
        // The icon file holds the 256-pixel picture as PNG, which the resource keeps byte for byte.
        if (bytes.AsSpan().IndexOf(File.ReadAllBytes(iconPng)) < 0) throw new ReleaseException("FareRush.exe carries no game icon");
    }
}
