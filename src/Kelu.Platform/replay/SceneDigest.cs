using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Kelu.Platform.Loop;

namespace Kelu.Platform.Replay;

/// <summary>
/// A short fingerprint of a screen's state: every live object's name, whether it is active,
/// and the exact bits of its world position and rotation, in the engine's order. Two runs
/// that agree to the last bit have the same digest; any drift changes it.
/// </summary>
public static class SceneDigest
{
    public static string Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> numbers = stackalloc byte[4 * 7 + 1];
        foreach (var obj in engine.Objects)
        {
            if (obj.Removed)
            {
                continue;
            }

            hash.AppendData(Encoding.UTF8.GetBytes(obj.Name));
            var p = obj.Transform.Position;
            var r = obj.Transform.Rotation;
            float[] values = [p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W];
            for (var i = 0; i < values.Length; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(numbers[(i * 4)..], values[i]);
            }

            numbers[^1] = obj.ActiveInHierarchy ? (byte)1 : (byte)0;
            hash.AppendData(numbers);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }
}
