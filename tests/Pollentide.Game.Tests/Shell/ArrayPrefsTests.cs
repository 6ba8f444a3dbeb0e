/*
 * Checks how colours are kept as preference strings: Base64 over one kind byte followed by
 * little-endian floats, four of them for a colour. Some tests write through ArrayPrefs and look at
 * the stored text, others plant a hand-made string and read it back. Unusable records must give
 * the empty colour, and some of them must also log an error.
 */
using Pollentide.Game.Shell;

namespace Pollentide.Game.Tests.Shell;

public sealed class ArrayPrefsTests : ShellFixture
{
    private static string Record(byte kind, params float[] floats)
    {
        // One kind byte plus four bytes a float: three floats make 13 bytes, four make the 17 of a
        // colour.
        var bytes = new byte[1 + floats.Length * 4];
        bytes[0] = kind;
        for (int i = 0; i < floats.Length; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(1 + i * 4), floats[i]);
        return Convert.ToBase64String(bytes);
    }

    [Fact]
    public void Opaque_white_is_the_fixed_17_byte_record()
    {
        ArrayPrefs.SetColor("c", Color.white);
        var stored = Prefs.GetString("c");
        Assert.Equal("AAAAgD8AAIA/AACAPwAAgD8=", stored);
        // 1.0f is 0x3F800000, stored low byte first as 00 00 80 3F, four times after the zero kind
        // byte.
        Assert.Equal(Convert.ToBase64String(new byte[] { 0, 0, 0, 0x80, 0x3F, 0, 0, 0x80, 0x3F, 0, 0, 0x80, 0x3F, 0, 0, 0x80, 0x3F }), stored);
    }

    [Theory]
    [InlineData(0.25f, 0.5f, 0.75f, 0.2f)]
    [InlineData(1.1f, 0f, 1.05f, 1f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void A_written_colour_reads_back_exactly(float r, float g, float b, float a)
    {
        ArrayPrefs.SetColor("VehicleWheelsColor2", new Color(r, g, b, a));
        // Base64 turns each started group of 3 bytes into 4 characters, so 17 bytes give 6 groups
        // and 24 characters.
        Assert.Equal(24, Prefs.GetString("VehicleWheelsColor2").Length);
        Assert.Equal(new Color(r, g, b, a), ArrayPrefs.GetColor("VehicleWheelsColor2"));
    }

    /// <summary>
    /// Each row pairs a stored string with the error text expected in the log; null means that no
    /// error may be logged.
    /// </summary>
    public static TheoryData<string, string?> Damaged => new()
    {
        // kind 0 and no floats: too few floats, silently empty
        { Convert.ToBase64String(new byte[] { 0 }), null },
        // 18 bytes: not 1 + 4n
        { Convert.ToBase64String(new byte[18]), "Corrupt preference file for k" },
        // an integer array (kind 1) of four
        { Record(1, 1, 1, 1, 1), "k is not a Float array" },
        // three floats only
        { Record(0, 1, 1, 1), null },
        // not Base64 at all
        { "not base64!", "Corrupt preference file for k" },
        { "", "Corrupt preference file for k" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_colour_reads_as_empty(string stored, string? error)
    {
        Prefs.SetString("k", stored);
        Assert.Equal(ArrayPrefs.EmptyColor, ArrayPrefs.GetColor("k"));
        if (error is null) Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
        else Assert.True(host.Runtime.Log.Contains(error), $"expected '{error}' in the log");
    }

    [Fact]
    public void A_longer_float_record_uses_its_first_four_floats()
    {
        // Five floats make 21 bytes, still a valid 1 + 4n length, so the record is accepted and
        // the fifth value, 0.9, is ignored.
        Prefs.SetString("k", Record(0, 0.1f, 0.2f, 0.3f, 0.4f, 0.9f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), ArrayPrefs.GetColor("k"));
    }

    [Fact]
    public void An_absent_key_is_the_empty_colour()
    {
        Assert.Equal(new Color(0, 0, 0, 0), ArrayPrefs.GetColor("never-written"));
    }
}
