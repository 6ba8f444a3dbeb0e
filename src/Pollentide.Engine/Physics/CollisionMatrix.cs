using System.Numerics;

namespace Pollentide.Engine;

/// <summary>Which layers collide with which; read by the physics layer's broad phase.</summary>
public static class CollisionMatrix
{
    private static readonly uint[] rows = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

    public static bool Get(int a, int b) => (rows[a & 31] & (1u << (b & 31))) != 0;

    public static void Set(int a, int b, bool collide)
    {
        if (collide) { rows[a & 31] |= 1u << (b & 31); rows[b & 31] |= 1u << (a & 31); }
        else { rows[a & 31] &= ~(1u << (b & 31)); rows[b & 31] &= ~(1u << (a & 31)); }
    }
}
