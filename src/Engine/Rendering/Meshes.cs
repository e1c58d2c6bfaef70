/*
 * Supplies triangle meshes and draws them with simple directional shading. MeshShapes builds each
 * built-in shape on first request through Builder and caches it, so renderers of the same shape
 * share one MeshData. MeshRenderer takes its custom mesh if set, else the cached shape, and
 * derives its world bounds from the mesh's local box. On each geometry build it transforms every
 * vertex to world space and shades it by the world's key light before passing it to the draw list.
 */
using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// The values index the shape cache, so a new member needs a longer cache array and its own case in
/// Make, which otherwise returns a sphere.
/// </summary>
public enum MeshShape { Box, Plane, Quad, Cylinder, Sphere }

/// <summary>A triangle list in local space with normals and image UVs (0,0 lower-left).</summary>
public sealed class MeshData
{
    /// <summary>
    /// Every three consecutive vertices form a triangle; there are no indices. The arrays are kept
    /// rather than copied and the bounds are computed once here, so later edits to positions do not
    /// update LocalBounds.
    /// </summary>
    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs)
    {
        if (positions.Length % 3 != 0 || normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("A mesh needs whole triangles and one normal and UV per vertex");
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // Without points, min and max would still hold their inverted starting extremes.
        LocalBounds = positions.Length == 0 ? default : Bounds.FromMinMax(min, max);
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public Bounds LocalBounds { get; }
}

/// <summary>
/// The built-in unit shapes: box 1x1x1, plane 1x1 on x-z facing +y, quad 1x1 on x-y facing the camera (-z),
/// cylinder of height 1 and radius 0.5 along y, sphere of radius 0.5. All centred on the origin.
/// </summary>
public static class MeshShapes
{
    private static readonly MeshData[] Cache = new MeshData[5];

    /// <summary>
    /// The instance is shared, so writing into its arrays would change the shape for all its users.
    /// </summary>
    public static MeshData Get(MeshShape shape) => Cache[(int)shape] ??= Make(shape);

    private static MeshData Make(MeshShape shape)
    {
        var b = new Builder();
        switch (shape)
        {
            case MeshShape.Box:
                // For each face, v cross u already points out of the box: here Y cross X gives -Z.
                b.Face(new(0, 0, -0.5f), Vector3.UnitX, Vector3.UnitY); // front (towards the camera)
                b.Face(new(0, 0, 0.5f), -Vector3.UnitX, Vector3.UnitY);
                b.Face(new(0.5f, 0, 0), Vector3.UnitZ, Vector3.UnitY);
                b.Face(new(-0.5f, 0, 0), -Vector3.UnitZ, Vector3.UnitY);
                b.Face(new(0, 0.5f, 0), Vector3.UnitX, Vector3.UnitZ);
                b.Face(new(0, -0.5f, 0), Vector3.UnitX, -Vector3.UnitZ);
                break;
            case MeshShape.Plane: b.Face(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ); break;
            case MeshShape.Quad: b.Face(Vector3.Zero, Vector3.UnitX, Vector3.UnitY); break;
            case MeshShape.Cylinder: Cylinder(b, 24); break;
            default: Sphere(b, 24, 12); break;
        }
        return b.Build();
    }

    /// <summary>
    /// Each slice adds two side triangles and one for each cap, so 24 slices make 96 triangles.
    /// Side normals point outwards along the radius and blend smoothly around; the caps have their
    /// own vertices with flat normals, which keeps the rims sharp.
    /// </summary>
    private static void Cylinder(Builder b, int n)
    {
        for (var i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // The last slice ends at u = 1 instead of wrapping to 0, so the image does not run
            // backwards across it.
            float u0 = (float)i / n, u1 = (float)(i + 1) / n;
            var p00 = d0 * 0.5f - Vector3.UnitY * 0.5f; var p10 = d1 * 0.5f - Vector3.UnitY * 0.5f;
            var p01 = p00 + Vector3.UnitY; var p11 = p10 + Vector3.UnitY;
            b.Tri(p00, d0, new(u0, 0), p10, d1, new(u1, 0), p11, d1, new(u1, 1));
            b.Tri(p00, d0, new(u0, 0), p11, d1, new(u1, 1), p01, d0, new(u0, 1));
            var top = Vector3.UnitY * 0.5f;
            b.Tri(top, Vector3.UnitY, new(0.5f, 0.5f), p11, Vector3.UnitY, Disc(d1), p01, Vector3.UnitY, Disc(d0));
            b.Tri(-top, -Vector3.UnitY, new(0.5f, 0.5f), p00, -Vector3.UnitY, Disc(d0), p10, -Vector3.UnitY, Disc(d1));
        }
        // Fits the cap's circle into the image, with the centre at (0.5, 0.5): direction +x lands
        // on (1, 0.5).
        static Vector2 Disc(Vector3 d) => new(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f);
    }

    private static void Sphere(Builder b, int slices, int stacks)
    {
        // A point on the unit sphere, which serves as the normal and, halved, as the position. Row
        // 0 is the bottom pole; with 12 stacks each row climbs 15 degrees, so row 6 is the
        // equator.
        Vector3 P(int i, int j)
        {
            float lon = i * MathF.Tau / slices, lat = MathF.PI * j / stacks - MathF.PI / 2;
            return new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
        }
        Vector2 U(int i, int j) => new((float)i / slices, (float)j / stacks);
        for (var j = 0; j < stacks; j++)
        for (var i = 0; i < slices; i++)
        {
            Vector3 a = P(i, j), c = P(i + 1, j), d = P(i + 1, j + 1), e = P(i, j + 1);
            // In the bottom row a and c are both the pole, and in the top row d and e are, so the
            // triangle using both would have no area and is skipped. That leaves 528 triangles for
            // 24 by 12.
            if (j > 0) b.Tri(a * 0.5f, a, U(i, j), d * 0.5f, d, U(i + 1, j + 1), c * 0.5f, c, U(i + 1, j));
            if (j < stacks - 1) b.Tri(a * 0.5f, a, U(i, j), e * 0.5f, e, U(i, j + 1), d * 0.5f, d, U(i + 1, j + 1));
        }
    }

    /// <summary>
    /// Tri is the sole place that adds to the lists, three entries each, which keeps the lengths
    /// equal and divisible by 3 as MeshData demands.
    /// </summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _p = new(), _n = new();
        private readonly List<Vector2> _uv = new();

        public void Tri(Vector3 a, Vector3 na, Vector2 ua, Vector3 b, Vector3 nb, Vector2 ub, Vector3 c, Vector3 nc, Vector2 uc)
        {
            _p.Add(a); _p.Add(b); _p.Add(c);
            _n.Add(na); _n.Add(nb); _n.Add(nc);
            _uv.Add(ua); _uv.Add(ub); _uv.Add(uc);
        }

        /// <summary>A unit square centred at <paramref name="c"/> spanned by the unit axes u and v.</summary>
        public void Face(Vector3 c, Vector3 u, Vector3 v)
        {
            var n = Vector3.Normalize(Vector3.Cross(v, u)); // left-handed: u right, v up, normal towards the viewer
            // A face away from the origin must look outwards, whatever the order of its axes.
            // Faces centred on the origin have no outside and keep the side v cross u gives.
            if (c != Vector3.Zero && Vector3.Dot(n, c) < 0) n = -n;
            // Counter from the lower left: a, b, d, e. The two triangles share the diagonal from a
            // to d.
            Vector3 a = c - u * 0.5f - v * 0.5f, b = c + u * 0.5f - v * 0.5f, d = c + u * 0.5f + v * 0.5f, e = c - u * 0.5f + v * 0.5f;
            Tri(a, n, new(0, 0), b, n, new(1, 0), d, n, new(1, 1));
            Tri(a, n, new(0, 0), d, n, new(1, 1), e, n, new(0, 1));
        }

        public MeshData Build() => new(_p.ToArray(), _n.ToArray(), _uv.ToArray());
    }
}

/// <summary>Draws a built-in shape (or a custom <see cref="MeshData"/>) with a colour or a sprite's texture.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Direction the default key light shines from when no directional light is on.</summary>
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f));

    public MeshShape Shape { get; set; } = MeshShape.Box;
    public MeshData? Mesh { get; set; }
    public Color Color { get; set; } = Color.White;
    public Sprite? Texture { get; set; }
    /// <summary>Flat colour only, no shading from the light direction.</summary>
    public bool Unlit { get; set; }

    public MeshData Data => Mesh ?? MeshShapes.Get(Shape);
    /// <summary>
    /// Decided by the colour's alpha alone, and passed to the draw list with the geometry.
    /// </summary>
    public override bool IsOpaque => Color.A >= 1f;

    /// <summary>
    /// Transforms all eight corners, as rotation can make any of them the extreme. Bits of i choose
    /// min or max per axis: i = 5 takes max x, min y, max z. A unit box turned 45 degrees about y
    /// becomes about 1.41 wide in x and z.
    /// </summary>
    public override Bounds Bounds
    {
        get
        {
            var lb = Data.LocalBounds;
            var m = Transform.LocalToWorldMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < 8; i++)
            {
                var p = new Vector3((i & 1) == 0 ? lb.Min.X : lb.Max.X, (i & 2) == 0 ? lb.Min.Y : lb.Max.Y, (i & 4) == 0 ? lb.Min.Z : lb.Max.Z);
                var w = Vector3.Transform(p, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    internal override void CollectSprites(SpriteCatalog catalog, HashSet<Sprite> into)
    {
        if (Texture != null) into.Add(Texture);
    }

    internal override void BuildGeometry(DrawList list, Camera camera)
    {
        var data = Data;
        var m = Transform.LocalToWorldMatrix;
        // Looked up once per build, as it is the same for all vertices.
        var lightDir = Light.KeyDirection(SceneObject.World) ?? DefaultLightDirection;
        var textured = Texture != null && !Texture.IsPlaceholder ? Texture.Texture : null;
        // A placeholder sprite is drawn untextured in magenta, keeping the alpha so that IsOpaque
        // still holds.
        var baseColor = Texture is { IsPlaceholder: true } ? Color.Magenta.WithAlpha(Color.A) : Color;
        list.Begin(this, textured, Primitive.Triangles, BlendMode.Alpha, HasMaterial ? Material : null, Texture, IsOpaque);
        for (var i = 0; i < data.Positions.Length; i++)
        {
            var c = baseColor;
            if (!Unlit)
            {
                // TransformNormal leaves out the translation, and normalizing removes the length
                // that scaling adds.
                var n = Vector3.Normalize(Vector3.TransformNormal(data.Normals[i], m));
                // The light direction points away from the light, hence the minus. A surface
                // facing the light gets 1, one tilted 60 degrees from it 0.8, and one turned away
                // the floor of 0.6.
                var shade = 0.6f + 0.4f * MathF.Max(0f, -Vector3.Dot(n, lightDir));
                c = new Color(c.R * shade, c.G * shade, c.B * shade, c.A);
            }
            var uv = data.Uvs[i];
            list.ImageVertex(Vector3.Transform(data.Positions[i], m), uv, c);
        }
        list.End();
    }
}
