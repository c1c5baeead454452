using System.Numerics;
using Overprint.Engine.Core;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;
using Raylib_cs;
using EngineCamera = Overprint.Engine.Rendering.Camera;
using EngineMesh = Overprint.Engine.Assets.Mesh;
using ITextureSource = Overprint.Engine.Assets.ITextureSource;
using RColor = Raylib_cs.Color;

namespace Overprint.Desktop.Rendering;

internal sealed partial class RaylibRenderer
{
    private const string LitVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 light = normalize(vec3(0.4, 1.0, 0.6));
            float diffuse = max(dot(normalize(fragNormal), light), 0.0);
            finalColor = vec4(texel.rgb * (0.35 + 0.65 * diffuse), texel.a);
        }
        """;

    private readonly Dictionary<ITextureSource, CachedTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineMesh, Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private Material? _material;
    private Raylib_cs.Texture2D _whiteTexture;

    private unsafe void DrawScene()
    {
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        Screen.Scale = Raylib.GetWindowScaleDPI().X;
        ReleaseDestroyed();
        var ui = UiDrawList.Build();

        if (SceneObject.FindObjectOfType<CameraBackground>() is { } background)
        {
            DrawBackground(background);
        }

        if (EngineCamera.Main is { } camera)
        {
            var t = camera.Transform;
            var view = new Camera3D(t.Position, t.Position + t.Forward, t.Up, camera.FieldOfView, CameraProjection.Perspective);
            Raylib.BeginMode3D(view);
            foreach (var renderer in SceneObject.FindObjectsOfType<MeshRenderer>())
            {
                DrawMesh(renderer);
            }

            DrawUi(ui, UiSpace.World, camera);
            Raylib.EndMode3D();
        }

        DrawUi(ui, UiSpace.Screen, null);
    }

    private void DrawBackground(CameraBackground background)
    {
        ITextureSource? source = background.Frame is { Width: > 0 } frame ? frame : background.Still;
        if (source is null || TextureOf(source) is not { } texture)
        {
            return;
        }

        // Fill the window, keeping the picture's aspect: crop what overflows.
        var screen = new Vector2(Screen.Width, Screen.Height);
        var scale = MathF.Max(screen.X / texture.Width, screen.Y / texture.Height);
        var shown = screen / scale;
        var sourceRect = new Rectangle((texture.Width - shown.X) / 2, (texture.Height - shown.Y) / 2, shown.X, shown.Y);
        Raylib.DrawTexturePro(texture, sourceRect, new Rectangle(0, 0, screen.X, screen.Y), Vector2.Zero, 0, ToRaylib(background.Tint));
    }

    private unsafe void DrawMesh(MeshRenderer renderer)
    {
        if (!EngineObject.IsAlive(renderer.Mesh) || renderer.Mesh.TriangleCount == 0)
        {
            return;
        }

        var material = MaterialOf();
        ITextureSource? textureSource = renderer.LiveTexture is { Width: > 0 } live ? live : renderer.Material?.Texture;
        var texture = textureSource is null ? null : TextureOf(textureSource);
        var c = renderer.Material?.Color ?? Vector4.One;
        var tint = renderer.Tint;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? _whiteTexture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(new Overprint.Engine.Core.Color(c.X * tint.R, c.Y * tint.G, c.Z * tint.B, c.W * tint.A));
        Raylib.DrawMesh(MeshOf(renderer.Mesh), material, Matrix4x4.Transpose(renderer.Transform.LocalToWorldMatrix));
    }

    private unsafe Material MaterialOf()
    {
        if (_material is { } existing)
        {
            return existing;
        }

        var material = Raylib.LoadMaterialDefault();
        material.Shader = Raylib.LoadShaderFromMemory(LitVertexShader, LitFragmentShader);
        _whiteTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _material = material;
        return material;
    }

    private unsafe Raylib_cs.Texture2D? TextureOf(ITextureSource source)
    {
        var (width, height, version, pixels) = (source.Width, source.Height, source.PixelVersion, source.Pixels);
        if (width < 1 || height < 1 || pixels.Length != width * height * 4)
        {
            return null;
        }

        if (_textures.TryGetValue(source, out var cached))
        {
            if (cached.Version == version)
            {
                return cached.Texture;
            }

            if (cached.Texture.Width == width && cached.Texture.Height == height)
            {
                fixed (byte* p = pixels.Span)
                {
                    Raylib.UpdateTexture(cached.Texture, p);
                }

                _textures[source] = cached with { Version = version };
                return cached.Texture;
            }

            Raylib.UnloadTexture(cached.Texture);
        }

        Raylib_cs.Texture2D texture;
        fixed (byte* p = pixels.Span)
        {
            var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[source] = new CachedTexture(texture, version);
        return texture;
    }

    private unsafe Mesh MeshOf(EngineMesh source)
    {
        if (_meshes.TryGetValue(source, out var cached))
        {
            return cached;
        }

        // Raylib indexes with 16 bits; larger meshes are drawn as plain triangle lists.
        var indexed = source.VertexCount <= ushort.MaxValue;
        var positions = source.Positions.Span;
        var normals = source.Normals.Length == source.VertexCount ? source.Normals.ToArray() : ComputeNormals(source);
        var uvs = source.Uvs.Span;
        var indices = source.Indices.Span;
        var count = indexed ? source.VertexCount : indices.Length;
        var mesh = new Mesh(count, source.TriangleCount)
        {
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
        };
        for (var i = 0; i < count; i++)
        {
            var v = indexed ? i : indices[i];
            mesh.Vertices[i * 3] = positions[v].X;
            mesh.Vertices[(i * 3) + 1] = positions[v].Y;
            mesh.Vertices[(i * 3) + 2] = positions[v].Z;
            mesh.Normals[i * 3] = normals[v].X;
            mesh.Normals[(i * 3) + 1] = normals[v].Y;
            mesh.Normals[(i * 3) + 2] = normals[v].Z;
            mesh.TexCoords[i * 2] = uvs.Length > 0 ? uvs[v].X : 0;
            mesh.TexCoords[(i * 2) + 1] = uvs.Length > 0 ? uvs[v].Y : 0;
        }

        if (indexed)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            for (var i = 0; i < indices.Length; i++)
            {
                mesh.Indices[i] = (ushort)indices[i];
            }
        }

        Raylib.UploadMesh(ref mesh, false);
        _meshes[source] = mesh;
        return mesh;
    }

    private static Vector3[] ComputeNormals(EngineMesh source)
    {
        var positions = source.Positions.Span;
        var indices = source.Indices.Span;
        var normals = new Vector3[source.VertexCount];
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var (a, b, c) = (indices[i], indices[i + 1], indices[i + 2]);
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        }

        return normals;
    }

    private void ReleaseDestroyed()
    {
        foreach (var (source, cached) in _textures.Where(e => e.Key is EngineObject { IsDestroyed: true }).ToList())
        {
            Raylib.UnloadTexture(cached.Texture);
            _textures.Remove(source);
        }

        foreach (var (source, mesh) in _meshes.Where(e => e.Key.IsDestroyed).ToList())
        {
            Raylib.UnloadMesh(mesh);
            _meshes.Remove(source);
        }
    }

    private void DisposeResources()
    {
        foreach (var cached in _textures.Values)
        {
            Raylib.UnloadTexture(cached.Texture);
        }

        foreach (var mesh in _meshes.Values)
        {
            Raylib.UnloadMesh(mesh);
        }

        if (_material is { } material)
        {
            Raylib.UnloadShader(material.Shader);
        }

        _textures.Clear();
        _meshes.Clear();
    }

    private readonly record struct CachedTexture(Raylib_cs.Texture2D Texture, long Version);
}
