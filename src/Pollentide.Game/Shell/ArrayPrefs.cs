using System.Buffers.Binary;

namespace Pollentide.Game.Shell;

/// <summary>
/// Colours in the saved state: Base64 of a one-byte array kind (0, a float array) followed by the four
/// channels as little-endian IEEE-754 singles, 17 bytes in all. Stores written by earlier builds use
/// exactly this record, so it must not change.
/// </summary>
public static class ArrayPrefs
{
    /// <summary>What a colour that was never written (or is damaged) reads as.</summary>
    public static readonly Color EmptyColor = new(0, 0, 0, 0);

    private const byte FloatArray = 0;

    public static bool SetColor(string key, Color color) => SetColor(Runtime.Current.Prefs, key, color);

    public static Color GetColor(string key) => GetColor(Runtime.Current.Prefs, key);

    public static bool SetColor(PreferenceStore store, string key, Color color)
    {
        try
        {
            store.SetString(key, Encode(color));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    public static Color GetColor(PreferenceStore store, string key)
    {
        if (!store.HasKey(key)) return EmptyColor;
        return Decode(key, store.GetString(key));
    }

    public static string Encode(Color c)
    {
        Span<byte> record = stackalloc byte[17];
        record[0] = FloatArray;
        BinaryPrimitives.WriteSingleLittleEndian(record[1..], c.r);
        BinaryPrimitives.WriteSingleLittleEndian(record[5..], c.g);
        BinaryPrimitives.WriteSingleLittleEndian(record[9..], c.b);
        BinaryPrimitives.WriteSingleLittleEndian(record[13..], c.a);
        return Convert.ToBase64String(record);
    }

    /// <summary>Reads a stored colour; anything that is not a record of at least four floats is the empty colour.</summary>
    public static Color Decode(string key, string text)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            // Not Base64 at all: as damaged as a wrong length, so it reads the same way.
            Debug.LogError("Corrupt preference file for " + key);
            return EmptyColor;
        }
        if (bytes.Length == 0 || (bytes.Length - 1) % 4 != 0)
        {
            Debug.LogError("Corrupt preference file for " + key);
            return EmptyColor;
        }
        if (bytes[0] != FloatArray)
        {
            Debug.LogError(key + " is not a Float array");
            return EmptyColor;
        }
        int count = (bytes.Length - 1) / 4;
        if (count < 4) return EmptyColor;
        var span = bytes.AsSpan(1);
        return new Color(
            BinaryPrimitives.ReadSingleLittleEndian(span),
            BinaryPrimitives.ReadSingleLittleEndian(span[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[8..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[12..]));
    }
}
