/*
 * Works out how long a .wav or .ogg file plays from a few header fields, after reading the whole
 * file into memory. TryReadLength picks the parser by the leading signature bytes, not by the
 * extension, and TryWav or TryOgg does the arithmetic. SilentSoundDevice times its voices with the
 * result and assumes 1 second when the answer is false.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orvanta.Runtime;

/// <summary>Reads the playing length of a .wav or .ogg file from its headers, without decoding.</summary>
public static class SoundFileInfo
{
    public static bool TryReadLength(string path, out float seconds)
    {
        seconds = 0f;
        try
        {
            byte[] data = File.ReadAllBytes(path);
            if (data.Length >= 12 && Ascii(data, 0, 4) == "RIFF" && Ascii(data, 8, 4) == "WAVE")
                return TryWav(data, out seconds);
            if (data.Length >= 4 && Ascii(data, 0, 4) == "OggS")
                return TryOgg(data, out seconds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SoundFileInfo: cannot read {path}: {e.Message}");
        }
        return false;
    }

    static string Ascii(byte[] d, int at, int n) => at + n <= d.Length ? Encoding.ASCII.GetString(d, at, n) : "";

    static bool TryWav(byte[] d, out float seconds)
    {
        seconds = 0f;
        int blockAlign = 0, sampleRate = 0;
        long dataSize = -1;
        int at = 12;
        while (at + 8 <= d.Length)
        {
            string id = Ascii(d, at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 4));
            int body = at + 8;
            // The sample rate sits at byte 4 of the chunk body and the bytes per frame at byte 12.
            // The length is computed after the loop, so "fmt " and "data" may come in either
            // order.
            if (id == "fmt " && body + 16 <= d.Length)
            {
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 12));
            }
            else if (id == "data")
            {
                // A streamed file may leave the size unset; take what is there.
                dataSize = System.Math.Min(size, (long)d.Length - body);
            }
            at = body + (int)System.Math.Min(size + (size & 1), int.MaxValue - body);
        }
        if (blockAlign <= 0 || sampleRate <= 0 || dataSize < 0) return false;
        // Integer division drops a partial last frame: 176402 bytes at 4 bytes a frame make 44100
        // frames, 1 second at 44100 Hz.
        seconds = (float)(dataSize / blockAlign / (double)sampleRate);
        return true;
    }

    static bool TryOgg(byte[] d, out float seconds)
    {
        seconds = 0f;
        if (d.Length < 28) return false;
        int segments = d[26];
        // The segment table follows the 27-byte page header, and its length is the header's last
        // byte.
        int packet = 27 + segments;
        int rate;
        long preSkip = 0;
        if (packet + 16 <= d.Length && d[packet] == 1 && Ascii(d, packet + 1, 6) == "vorbis")
            rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(packet + 12));
        else if (packet + 12 <= d.Length && Ascii(d, packet, 8) == "OpusHead")
        {
            rate = 48000; // Opus granules always count 48 kHz samples
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(packet + 10));
        }
        else return false;
        if (rate <= 0) return false;
        // The last page's granule position is the total sample count.
        for (int at = d.Length - 27; at >= 0; at--)
        {
            if (d[at] != (byte)'O' || Ascii(d, at, 4) != "OggS") continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(at + 6));
            // A page on which no packet ends carries -1, so the search goes on backwards.
            if (granule < 0) continue;
            // Granule 96312 with 312 samples to skip gives 96000 / 48000 = 2 seconds.
            seconds = (float)((granule - preSkip) / (double)rate);
            return seconds >= 0f;
        }
        return false;
    }
}
