/*
 * Builds the vertex lists of the primitive shapes that SceneRenderer uploads once per MeshKind.
 * Create picks a shape builder, which adds flat or smooth triangles through a few helpers, and
 * these end in Vertex. There is no index list: three successive entries form one triangle, and
 * corners shared by triangles are repeated. The helpers settle the winding from a given outward
 * direction or from the normals, so builders need not order their corners for it; Quad alone adds
 * its vertices directly and must order them itself.
 */
using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Desktop;

/// <summary>
/// Triangles of a unit primitive in the renderer's frame (right-handed: the engine's z
/// mirrored), counter-clockwise seen from outside, with normals and texture coordinates.
/// </summary>
internal sealed class MeshData
{
    /// <summary>
    /// Runs parallel to Normals and Uvs: entry i of each list describes the same vertex, so add
    /// only through Vertex.
    /// </summary>
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector2> Uvs { get; } = [];

    public int VertexCount => Positions.Count;

    /// <summary>
    /// A kind without an arm of its own becomes a box instead of failing, so a new MeshKind shows
    /// up as a box until it is given a builder here.
    /// </summary>
    public static MeshData Create(MeshKind kind) => kind switch
    {
        MeshKind.Box => Box(),
        MeshKind.Cylinder => Cylinder(),
        MeshKind.Sphere => Sphere(),
        MeshKind.Capsule => Capsule(),
        MeshKind.Quad => Quad(),
        MeshKind.Wedge => Wedge(),
        MeshKind.Cone => Cone(),
        _ => Box(),
    };

    private void Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
    }

    /// <summary>A flat triangle; the winding is fixed so that the normal points along <paramref name="outward"/>.</summary>
    private void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Vector3 outward)
    {
        // The normal comes from the corners; outward only chooses its side and need not be exact
        // or of unit length. Corners on one line would give a zero cross product and a NaN normal.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // Swapping b and c reverses the winding. Their texture coordinates move with them, so each
        // corner keeps its own part of the picture.
        if (Vector3.Dot(n, outward) < 0)
        {
            (b, c) = (c, b);
            (ub, uc) = (uc, ub);
            n = -n;
        }

        Vertex(a, n, ua);
        Vertex(b, n, ub);
        Vertex(c, n, uc);
    }

    /// <summary>
    /// Corners must go round the rim, because the quad is split along the diagonal from a to c.
    /// Edge a–b gets v = 1 and edge d–c gets v = 0.
    /// </summary>
    private void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        FlatTriangle(a, b, c, new(0, 1), new(1, 1), new(1, 0), outward);
        FlatTriangle(a, c, d, new(0, 1), new(1, 0), new(0, 0), outward);
    }

    /// <summary>Triangle with per-vertex normals, wound to face along the average normal.</summary>
    private void SmoothTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        // Only the sign of the dot product matters, so neither the face vector nor the sum of
        // normals is normalized. The normals are swapped along with their corners to keep the
        // shading smooth.
        var face = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(face, na + nb + nc) < 0)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
            (ub, uc) = (uc, ub);
        }

        Vertex(a, na, ua);
        Vertex(b, nb, ub);
        Vertex(c, nc, uc);
    }

    private static MeshData Box()
    {
        var m = new MeshData();
        const float h = 0.5f;
        Vector3[] axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        foreach (var axis in axes)
        {
            foreach (var sign in new[] { 1f, -1f })
            {
                var n = axis * sign;
                // u must not be parallel to n, or the cross product below would be zero; X
                // therefore stands in for the Y faces. For the +X face, u is Y and v is X × Y = Z.
                var u = axis == Vector3.UnitY ? Vector3.UnitX : Vector3.UnitY;
                var v = Vector3.Cross(n, u);
                var c = n * h;
                m.FlatQuad(c - (u * h) - (v * h), c + (u * h) - (v * h), c + (u * h) + (v * h), c - (u * h) + (v * h), n);
            }
        }

        return m;
    }

    private static MeshData Quad()
    {
        var m = new MeshData();
        // Faces +z in the renderer's frame, which is −z in the engine's: toward a camera looking along +z.
        var n = Vector3.UnitZ;
        // Counter-clockwise seen from +z: (b − a) × (c − a) = (1, 0, 0) × (1, 1, 0) = (0, 0, 1),
        // which matches n.
        Vector3 a = new(-0.5f, -0.5f, 0), b = new(0.5f, -0.5f, 0), c = new(0.5f, 0.5f, 0), d = new(-0.5f, 0.5f, 0);
        m.Vertex(a, n, new(0, 1));
        m.Vertex(b, n, new(1, 1));
        m.Vertex(c, n, new(1, 0));
        m.Vertex(a, n, new(0, 1));
        m.Vertex(c, n, new(1, 0));
        m.Vertex(d, n, new(0, 0));
        return m;
    }

    private static MeshData Wedge()
    {
        var m = new MeshData();
        Vector3 l = new(-0.5f, -0.5f, 0), r = new(0.5f, -0.5f, 0), t = new(0, 0.5f, 0);
        var front = new Vector3(0, 0, 0.5f);
        var back = new Vector3(0, 0, -0.5f);
        m.FlatTriangle(l + front, r + front, t + front, new(0, 1), new(1, 1), new(0.5f, 0), Vector3.UnitZ);
        m.FlatTriangle(l + back, r + back, t + back, new(0, 1), new(1, 1), new(0.5f, 0), -Vector3.UnitZ);
        m.FlatQuad(l + back, r + back, r + front, l + front, -Vector3.UnitY);
        // Perpendicular to the left edge, which rises by (0.5, 1): −1 · 0.5 + 0.5 · 1 = 0. The
        // right side mirrors it.
        var leftOut = Vector3.Normalize(new Vector3(-1, 0.5f, 0));
        m.FlatQuad(l + back, l + front, t + front, t + back, leftOut);
        var rightOut = Vector3.Normalize(new Vector3(1, 0.5f, 0));
        m.FlatQuad(r + back, r + front, t + front, t + back, rightOut);
        return m;
    }

    /// <summary>
    /// Steps around the axis, shared by discs, sides and sphere bands, so that their rims meet
    /// vertex for vertex.
    /// </summary>
    private const int Segments = 40;

    /// <summary>
    /// i may equal Segments: that closes the circle at the position of step 0, while callers can
    /// still give the seam u = 1 instead of 0.
    /// </summary>
    private static Vector3 Ring(int i, float radius, float y)
    {
        var a = i * 2 * MathF.PI / Segments;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    /// <summary>
    /// A fan of triangles around the centre. Texture coordinates map the disc into the unit square,
    /// so the rim point (radius, y, 0) gets (1, 0.5). The radius must not be zero, as it is a
    /// divisor.
    /// </summary>
    private void Disc(float y, float radius, Vector3 normal)
    {
        var centre = new Vector3(0, y, 0);
        for (var i = 0; i < Segments; i++)
        {
            var p0 = Ring(i, radius, y);
            var p1 = Ring(i + 1, radius, y);
            FlatTriangle(centre, p0, p1, new(0.5f, 0.5f), new(0.5f + (p0.X / (2 * radius)), 0.5f + (p0.Z / (2 * radius))),
                new(0.5f + (p1.X / (2 * radius)), 0.5f + (p1.Z / (2 * radius))), normal);
        }
    }

    private void Side(float y0, float y1, float r0, float r1, float v0 = 1f, float v1 = 0f)
    {
        // Tilts the normals to stand square on a slanted side. The cone has (0.5 − 0) / 1 = 0.5,
        // so its normals lean upward; equal radii give 0 and level normals. y1 must lie above y0.
        var slope = (r0 - r1) / MathF.Max(1e-6f, y1 - y0);
        for (var i = 0; i < Segments; i++)
        {
            var a0 = Ring(i, r0, y0);
            var a1 = Ring(i + 1, r0, y0);
            var b0 = Ring(i, r1, y1);
            var b1 = Ring(i + 1, r1, y1);
            var n0 = Vector3.Normalize(Ring(i, 1, 0) + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(Ring(i + 1, 1, 0) + new Vector3(0, slope, 0));
            float u0 = i / (float)Segments, u1 = (i + 1) / (float)Segments;
            SmoothTriangle(a0, a1, b1, n0, n1, n1, new(u0, v0), new(u1, v0), new(u1, v1));
            // With a top radius of zero, b0 and b1 meet at the tip and this second triangle would
            // have no area, so a cone gets one triangle per segment.
            if (r1 > 1e-6f)
            {
                SmoothTriangle(a0, b1, b0, n0, n1, n0, new(u0, v0), new(u1, v1), new(u0, v1));
            }
        }
    }

    /// <summary>
    /// Rim corners exist twice, with level normals from the side and vertical ones from the discs,
    /// which keeps the edge sharp.
    /// </summary>
    private static MeshData Cylinder()
    {
        var m = new MeshData();
        m.Side(-0.5f, 0.5f, 0.5f, 0.5f);
        m.Disc(0.5f, 0.5f, Vector3.UnitY);
        m.Disc(-0.5f, 0.5f, -Vector3.UnitY);
        return m;
    }

    private static MeshData Cone()
    {
        var m = new MeshData();
        m.Side(-0.5f, 0.5f, 0.5f, 0f);
        m.Disc(-0.5f, 0.5f, -Vector3.UnitY);
        return m;
    }

    /// <summary>Latitude bands of a sphere of radius r centred at (0, centreY, 0), from latitude lat0 to lat1 (radians, −π/2 to π/2).</summary>
    private void SphereBands(float r, float centreY, float lat0, float lat1, int bands)
    {
        var c = new Vector3(0, centreY, 0);
        for (var j = 0; j < bands; j++)
        {
            var la = lat0 + ((lat1 - lat0) * j / bands);
            var lb = lat0 + ((lat1 - lat0) * (j + 1) / bands);
            for (var i = 0; i < Segments; i++)
            {
                // The unit direction at a latitude and step serves both as the normal and, times r
                // plus the centre, as the position.
                Vector3 N(float lat, int k) => new(MathF.Cos(lat) * MathF.Cos(k * 2 * MathF.PI / Segments), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(k * 2 * MathF.PI / Segments));
                var n00 = N(la, i);
                var n01 = N(la, i + 1);
                var n10 = N(lb, i);
                var n11 = N(lb, i + 1);
                float u0 = i / (float)Segments, u1 = (i + 1) / (float)Segments;
                // v falls from 1 at the south pole to 0 at the north pole; the equator has 0.5.
                float v0 = 0.5f - (la / MathF.PI), v1 = 0.5f - (lb / MathF.PI);
                // At a pole the cosine is near zero and that edge of the band shrinks to a point.
                // Each test drops the triangle that would have no area, so the 20-band sphere has
                // 1600 − 80 = 1520 triangles.
                if (MathF.Cos(la) > 1e-4f)
                {
                    SmoothTriangle(c + (n00 * r), c + (n01 * r), c + (n11 * r), n00, n01, n11, new(u0, v0), new(u1, v0), new(u1, v1));
                }

                if (MathF.Cos(lb) > 1e-4f)
                {
                    SmoothTriangle(c + (n00 * r), c + (n11 * r), c + (n10 * r), n00, n11, n10, new(u0, v0), new(u1, v1), new(u0, v1));
                }
            }
        }
    }

    private static MeshData Sphere()
    {
        var m = new MeshData();
        m.SphereBands(0.5f, 0, -MathF.PI / 2, MathF.PI / 2, 20);
        return m;
    }

    /// <summary>
    /// The half spheres sit on the ends of a side of height 1, so the capsule reaches from y = −1
    /// to 1, twice the height of the other solids.
    /// </summary>
    private static MeshData Capsule()
    {
        var m = new MeshData();
        m.Side(-0.5f, 0.5f, 0.5f, 0.5f);
        m.SphereBands(0.5f, 0.5f, 0, MathF.PI / 2, 10);
        m.SphereBands(0.5f, -0.5f, -MathF.PI / 2, 0, 10);
        return m;
    }
}
