/*
 * Draws one frame of the engine's scene through raylib and keeps the GPU copies of its textures
 * and meshes. DrawScene sets the order: background, 3D view, tracking overlay, then screen-space
 * widgets. Inside the 3D view DrawMeshes sorts renderers into passes and DrawMesh sets up the one
 * shared material for each. TextureOf and MeshOf upload a source on first use and cache it by
 * object; ReleaseDestroyed drops entries of destroyed objects at each frame's start, and
 * DisposeResources frees the rest. All of it needs raylib's window and OpenGL context to be open,
 * the disposal included.
 */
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
    /// <summary>
    /// The names of the attributes, the matrices, texture0 and colDiffuse are the ones raylib looks
    /// up by itself when it loads a shader; renamed, they would no longer be fed. The normal is
    /// transformed with w = 0 so that translation does not touch it, and the position is passed on
    /// in world space, where the lighting is computed.
    /// </summary>
    private const string LitVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragPosition;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One directional light and an ambient term; metalness and roughness shape a Blinn-Phong highlight,
    // and a normal map tilts the normal in a frame taken from the screen-space derivatives (no tangents needed).
    private const string LitFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragPosition;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D metalRoughMap;
        uniform sampler2D normalMap;
        uniform sampler2D emissionMap;
        uniform sampler2D occlusionMap;
        uniform float occlusionStrength;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform float alphaCutoff;
        uniform int alphaMode;
        uniform float metallic;
        uniform float roughness;
        uniform float normalScale;
        uniform int useNormalMap;
        out vec4 finalColor;

        vec3 perturb(vec3 n, vec3 p, vec2 uv)
        {
            vec3 dp1 = dFdx(p);
            vec3 dp2 = dFdy(p);
            vec2 duv1 = dFdx(uv);
            vec2 duv2 = dFdy(uv);
            vec3 dp2perp = cross(dp2, n);
            vec3 dp1perp = cross(n, dp1);
            vec3 t = dp2perp * duv1.x + dp1perp * duv2.x;
            vec3 b = dp2perp * duv1.y + dp1perp * duv2.y;
            float scale = inversesqrt(max(max(dot(t, t), dot(b, b)), 1e-20));
            vec3 m = texture(normalMap, uv).xyz * 2.0 - 1.0;
            // Texture rows run from the top, so the map's up is the frame's -b.
            m.xy *= vec2(normalScale, -normalScale);
            return normalize(mat3(t * scale, b * scale, n) * m);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (alphaMode == 1 && base.a < alphaCutoff) discard;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            if (useNormalMap == 1) n = perturb(n, fragPosition, fragTexCoord);
            vec4 mr = texture(metalRoughMap, fragTexCoord);
            float metal = clamp(metallic * mr.b, 0.0, 1.0);
            float rough = clamp(roughness * mr.g, 0.04, 1.0);
            vec3 light = normalize(vec3(0.4, 1.0, 0.6));
            vec3 view = normalize(viewPos - fragPosition);
            float diffuse = max(dot(n, light), 0.0);
            float shininess = clamp(2.0 / (rough * rough * rough * rough) - 2.0, 1.0, 2048.0);
            float highlight = pow(max(dot(n, normalize(light + view)), 0.0), shininess) * diffuse * (shininess + 8.0) / 64.0;
            vec3 specular = mix(vec3(0.04), base.rgb, metal) * min(highlight, 4.0);
            // Occlusion dims the ambient share only: the directional light is not occluded.
            float ambient = 0.35 * mix(1.0, texture(occlusionMap, fragTexCoord).r, occlusionStrength);
            vec3 lit = base.rgb * mix(1.0, 0.45, metal) * (ambient + 0.65 * diffuse) + specular;
            vec3 glow = emission * texture(emissionMap, fragTexCoord).rgb;
            finalColor = vec4(lit + glow, alphaMode == 2 ? base.a : 1.0);
        }
        """;

    /// <summary>
    /// These are rlgl's own numbers for SetCullFace, not OpenGL's constants.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>
    /// Keyed by reference, so two sources with equal contents still get a texture each, and
    /// changing a source's contents never loses its entry.
    /// </summary>
    private readonly Dictionary<ITextureSource, CachedTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineMesh, CachedMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Refilled by every DrawMeshes call and kept as a field to reuse its storage. Distance is
    /// squared.
    /// </summary>
    private readonly List<(MeshRenderer Renderer, float Distance)> _blended = [];
    /// <summary>
    /// Null until MaterialOf first runs, which also fills the two textures and the locations below;
    /// read those only after calling it.
    /// </summary>
    private Material? _material;
    private Raylib_cs.Texture2D _whiteTexture;
    private Raylib_cs.Texture2D _flatNormalTexture;
    private ShaderLocations _locations;
    /// <summary>
    /// Built once per frame in DrawScene and drawn from twice: world-space widgets within
    /// DrawMeshes, screen-space ones at the end.
    /// </summary>
    private IReadOnlyList<UiDrawCommand> _ui = [];

    private unsafe void DrawScene()
    {
        // Set before any drawing, because the background's fit and the projection's squeeze are
        // worked out from these sizes.
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        Screen.Scale = Raylib.GetWindowScaleDPI().X;
        // Comes before this method queues any drawing, so that no texture is unloaded while a
        // batched draw of this frame still refers to it.
        ReleaseDestroyed();
        _ui = UiDrawList.Build();
        var ui = _ui;

        if (SceneObject.FindObjectOfType<CameraBackground>() is { } background)
        {
            DrawBackground(background);
        }

        if (EngineCamera.Main is { } camera)
        {
            var t = camera.Transform;
            // The target only gives the direction, so one unit along Forward is enough. With
            // intrinsics, the field of view given here is overridden below.
            var view = new Camera3D(t.Position, t.Position + t.Forward, t.Up, camera.FieldOfView, CameraProjection.Perspective);
            var (bx, by, bw, bh) = camera.Viewport;
            // A camera with intrinsics shows its picture letter-boxed; the scissor keeps meshes
            // from spilling onto the bars beside it.
            var boxed = camera.Intrinsics is not null;
            if (boxed)
            {
                Raylib.BeginScissorMode((int)MathF.Round(bx), (int)MathF.Round(by), (int)MathF.Round(bw), (int)MathF.Round(bh));
            }

            Raylib.BeginMode3D(view);
            if (camera.Intrinsics is { } k)
            {
                // Has to follow BeginMode3D, which loads a projection of its own and would
                // overwrite this one. The view matrix from BeginMode3D stays in use.
                LoadProjection(k, camera.NearClipPlane, camera.FarClipPlane, bw / Screen.Width, bh / Screen.Height);
            }

            DrawMeshes(camera);
            Raylib.EndMode3D();
            if (boxed)
            {
                Raylib.EndScissorMode();
            }
        }

        DrawTrackingOverlay();

        // Drawn last, and after EndMode3D, so that these widgets lie over everything else in
        // window coordinates.
        DrawUi(ui, UiSpace.Screen, null);
    }

    private void DrawBackground(CameraBackground background)
    {
        // A live frame wins as soon as it has a width; until then the still is shown. With
        // neither, or with pixels that can't be uploaded, nothing is drawn.
        ITextureSource? source = background.Frame is { Width: > 0 } frame ? frame : background.Still;
        if (source is null || TextureOf(source) is not { } texture)
        {
            return;
        }

        // A live camera frame is letter-boxed, as the AR camera's picture is; a still fills the window.
        if (ReferenceEquals(source, background.Frame))
        {
            var (x, y, w, h) = EngineCamera.LetterBox(EngineCamera.Main?.Intrinsics, Screen.Width, Screen.Height);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0, ToRaylib(background.Tint));
            return;
        }

        // Fill the window, keeping the picture's aspect: crop what overflows.
        var screen = new Vector2(Screen.Width, Screen.Height);
        // The larger ratio makes the picture cover the window. A 1280x720 picture in an 800x800
        // window gets max(0.625, 1.111) = 1.111, so 720x720 of its pixels are shown, starting 280
        // from the left and 0 from the top.
        var scale = MathF.Max(screen.X / texture.Width, screen.Y / texture.Height);
        var shown = screen / scale;
        var sourceRect = new Rectangle((texture.Width - shown.X) / 2, (texture.Height - shown.Y) / 2, shown.X, shown.Y);
        Raylib.DrawTexturePro(texture, sourceRect, new Rectangle(0, 0, screen.X, screen.Y), Vector2.Zero, 0, ToRaylib(background.Tint));
    }

    /// <summary>
    /// Replaces raylib's projection with the physical camera's (see <see cref="EngineCamera.FromIntrinsics"/>),
    /// in OpenGL's depth range, squeezed by the letter box's share of the window.
    /// </summary>
    private static unsafe void LoadProjection(Overprint.Engine.Capture.CameraIntrinsics k, float near, float far, float sx, float sy)
    {
        // Sends out what is already batched; it would otherwise be drawn later under the new
        // projection.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Focal length in pixels becomes a scale on clip space's -1 to 1. With a picture 1200 wide
        // in a window of 1600, sx is 0.75 and the picture's edge lands at 0.75 instead of 1.
        var a = (float)(2 * k.Fx / k.Width) * sx;
        // The half pixel is there because whole coordinates mean pixel centres: for a width of
        // 1280, a centre at 639.5 gives b = 0, a symmetric view.
        var b = (float)(1 - (2 * (k.Cx + 0.5) / k.Width)) * sx;
        var c = (float)(2 * k.Fy / k.Height) * sy;
        // The sign is opposite to b's because image rows run downwards while clip space's y runs
        // up.
        var d = (float)((2 * (k.Cy + 0.5) / k.Height) - 1) * sy;
        // Together e and f take the near plane to depth -1 and the far plane to 1.
        var e = -(far + near) / (far - near);
        var f = -2 * far * near / (far - near);

        // Column by column, as OpenGL reads it.
        var columns = stackalloc float[16] { a, 0, 0, 0, 0, c, 0, 0, b, d, e, -1, 0, 0, f, 0 };
        Rlgl.MultMatrixf(columns);
        // Later matrix calls expect the model-view stack to be current.
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>
    /// Opaque and masked surfaces first, writing depth; then the widgets of world-space canvases, tested
    /// against that depth so that an object in front of a page's video hides it; then blended surfaces,
    /// farthest first, tested but not writing depth.
    /// </summary>
    private void DrawMeshes(EngineCamera camera)
    {
        // Must come first: it fills _locations, which the next calls use.
        var material = MaterialOf();
        var eye = camera.Transform.Position;
        // The same for all meshes of this view, so it is set once here and not in DrawMesh.
        Raylib.SetShaderValue(material.Shader, _locations.ViewPosition, eye, ShaderUniformDataType.Vec3);
        _blended.Clear();
        foreach (var renderer in SceneObject.FindObjectsOfType<MeshRenderer>())
        {
            // Tested before MeshOf is reached, so destroyed and empty meshes are never uploaded.
            if (!EngineObject.IsAlive(renderer.Mesh) || renderer.Mesh.TriangleCount == 0)
            {
                continue;
            }

            if (renderer.Material?.AlphaMode == Overprint.Engine.Assets.AlphaMode.Blend)
            {
                // One distance per object, taken from the centre of its bounds in world space;
                // triangles within an object are not sorted.
                var centre = Vector3.Transform(MeshOf(renderer.Mesh).Centre, renderer.Transform.LocalToWorldMatrix);
                _blended.Add((renderer, Vector3.DistanceSquared(centre, eye)));
                continue;
            }

            DrawMesh(renderer, material);
        }

        // Placed between the passes: opaque depth is complete by now, and blended surfaces still
        // come on top.
        DrawUi(_ui, UiSpace.World, camera);

        // Descending: squared distances 4, 9, 1 are drawn as 9, 4, 1, so that nearer surfaces
        // blend over farther ones.
        _blended.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        // Batched widgets must go out before the depth mask changes, or they would be drawn with
        // the state meant for the blended pass.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (renderer, _) in _blended)
        {
            DrawMesh(renderer, material);
        }

        // Restores what this method and DrawMesh changed. With the depth mask left off, clearing
        // the depth buffer for the next frame would have no effect, and the last mesh's culling
        // would carry over to whatever is drawn next.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>
    /// The material and its shader are shared by all meshes, so each map and uniform is written
    /// every time; one left out would keep the previous mesh's value. A renderer without a material
    /// is drawn white, opaque, non-metallic and fully rough.
    /// </summary>
    private unsafe void DrawMesh(MeshRenderer renderer, Material material)
    {
        var surface = renderer.Material;
        // A live texture replaces the material's own once it has a width.
        ITextureSource? textureSource = renderer.LiveTexture is { Width: > 0 } live ? live : surface?.Texture;
        var c = surface?.Color ?? Vector4.One;
        var tint = renderer.Tint;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = Texture(textureSource, _whiteTexture);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(new Overprint.Engine.Core.Color(c.X * tint.R, c.Y * tint.G, c.Z * tint.B, c.W * tint.A));
        // White is the neutral fallback: the shader multiplies the factors by the texture, and
        // white leaves them as they are.
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = Texture(surface?.MetallicRoughnessTexture, _whiteTexture);
        material.Maps[(int)MaterialMapIndex.Normal].Texture = Texture(surface?.NormalTexture, _flatNormalTexture);
        material.Maps[(int)MaterialMapIndex.Emission].Texture = Texture(surface?.EmissionTexture, _whiteTexture);
        material.Maps[(int)MaterialMapIndex.Occlusion].Texture = Texture(surface?.OcclusionTexture, _whiteTexture);

        var shader = material.Shader;
        var mode = surface?.AlphaMode ?? Overprint.Engine.Assets.AlphaMode.Opaque;
        // The enum's number goes to the shader unchanged, which tests for 1 (cut out below the
        // cutoff) and 2 (keep alpha). Renumbering the enum would break both tests.
        Raylib.SetShaderValue(shader, _locations.AlphaMode, (int)mode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, _locations.AlphaCutoff, surface?.AlphaCutoff ?? 0.5f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _locations.Emission, surface?.Emission ?? Vector3.Zero, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _locations.Metallic, surface?.Metallic ?? 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _locations.Roughness, surface?.Roughness ?? 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _locations.NormalScale, surface?.NormalScale ?? 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _locations.UseNormalMap, surface?.NormalTexture is null ? 0 : 1, ShaderUniformDataType.Int);
        // At strength 0 the shader's mix gives 1, which leaves the ambient light undimmed.
        Raylib.SetShaderValue(shader, _locations.OcclusionStrength, surface?.OcclusionTexture is null ? 0f : surface.OcclusionStrength, ShaderUniformDataType.Float);

        // A mirrored placement turns the triangles' winding round, and with it which faces are the back.
        var world = renderer.Transform.LocalToWorldMatrix;
        // Both sides are drawn; the shader turns the normal round on back faces so that they are
        // lit too.
        if (surface?.DoubleSided == true)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            // A scale of (-1, 1, 1) has determinant -1 and so culls the front faces; two mirrored
            // axes cancel out to a positive determinant and cull the back as usual.
            Rlgl.SetCullFace(world.GetDeterminant() < 0 ? CullFront : CullBack);
        }

        // System.Numerics keeps translation in the last row, for row vectors, while raylib expects
        // it in the last column.
        var transform = Matrix4x4.Transpose(world);
        foreach (var part in MeshOf(renderer.Mesh!).Parts)
        {
            Raylib.DrawMesh(part, material, transform);
        }
    }

    /// <summary>
    /// The fallback also stands in for a source whose pixels are not ready, as TextureOf returns
    /// null for it.
    /// </summary>
    private Raylib_cs.Texture2D Texture(ITextureSource? source, Raylib_cs.Texture2D fallback) =>
        source is not null && TextureOf(source) is { } texture ? texture : fallback;

    /// <summary>
    /// Builds the shader and material on the first call and returns the same ones afterwards.
    /// </summary>
    private unsafe Material MaterialOf()
    {
        if (_material is { } existing)
        {
            return existing;
        }

        var material = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(LitVertexShader, LitFragmentShader);
        // Raylib binds each material map to the sampler whose location is stored in its slot, so
        // these entries tie the Maps set in DrawMesh to the shader's names.
        shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(shader, "texture0");
        shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "metalRoughMap");
        shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(shader, "normalMap");
        shader.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib.GetShaderLocation(shader, "emissionMap");
        shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(shader, "occlusionMap");
        material.Shader = shader;
        // Positional and all ints: the order must match the ShaderLocations declaration, as the
        // compiler would not notice a swap.
        _locations = new ShaderLocations(
            Raylib.GetShaderLocation(shader, "viewPos"),
            Raylib.GetShaderLocation(shader, "alphaMode"),
            Raylib.GetShaderLocation(shader, "alphaCutoff"),
            Raylib.GetShaderLocation(shader, "emission"),
            Raylib.GetShaderLocation(shader, "metallic"),
            Raylib.GetShaderLocation(shader, "roughness"),
            Raylib.GetShaderLocation(shader, "normalScale"),
            Raylib.GetShaderLocation(shader, "useNormalMap"),
            Raylib.GetShaderLocation(shader, "occlusionStrength"));
        // Borrowed from raylib's default material, so DisposeResources leaves it alone.
        _whiteTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        // The shader's × 2 - 1 turns 128, 128, 255 into about (0.004, 0.004, 1), a normal that is
        // practically not tilted.
        var flat = Raylib.GenImageColor(1, 1, new RColor(128, 128, 255, 255));
        _flatNormalTexture = Raylib.LoadTextureFromImage(flat);
        Raylib.UnloadImage(flat);
        _material = material;
        return material;
    }

    /// <summary>
    /// Gives the GPU texture for the source's current pixels, uploading only when PixelVersion
    /// differs from the cached one. Null means there is nothing usable to draw, and callers then
    /// skip or fall back.
    /// </summary>
    private unsafe Raylib_cs.Texture2D? TextureOf(ITextureSource source)
    {
        var (width, height, version, pixels) = (source.Width, source.Height, source.PixelVersion, source.Pixels);
        // Pixels are RGBA, four bytes each, so 2x2 needs exactly 16. The upload reads by width and
        // height through a raw pointer, and a shorter buffer would be read past its end.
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

            // At an unchanged size the texture is overwritten in place, which spares video frames
            // a new allocation and keeps the filter setting.
            if (cached.Texture.Width == width && cached.Texture.Height == height)
            {
                fixed (byte* p = pixels.Span)
                {
                    Raylib.UpdateTexture(cached.Texture, p);
                }

                _textures[source] = cached with { Version = version };
                return cached.Texture;
            }

            // The size changed: the old texture is freed here and its entry replaced below.
            Raylib.UnloadTexture(cached.Texture);
        }

        Raylib_cs.Texture2D texture;
        fixed (byte* p = pixels.Span)
        {
            // The image only borrows the pinned pixels for the upload. It must not be passed to
            // UnloadImage, which would free memory raylib did not allocate.
            var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[source] = new CachedTexture(texture, version);
        return texture;
    }

    /// <summary>The mesh uploaded in parts of at most 65,535 vertices each, so every part is drawn indexed.</summary>
    private unsafe CachedMesh MeshOf(EngineMesh source)
    {
        // Unlike textures, meshes carry no version here: the first upload is used for as long as
        // the entry lives.
        if (_meshes.TryGetValue(source, out var cached))
        {
            return cached;
        }

        var positions = source.Positions.Span;
        // The source's normals count only when there is one for each vertex.
        var normals = source.Normals.Length == source.VertexCount ? source.Normals.ToArray() : ComputeNormals(source);
        var uvs = source.Uvs.Span;
        var colors = source.Colors.Span;
        var parts = new List<Mesh>();
        foreach (var piece in IndexedParts.Split(source))
        {
            // A piece's Vertices are positions in the source's arrays; its Indices count within
            // the piece.
            var count = piece.Vertices.Length;
            // These buffers come from raylib's allocator because UnloadMesh frees them with its
            // counterpart.
            var mesh = new Mesh(count, piece.Indices.Length / 3)
            {
                Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
                Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
                TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
                Indices = (ushort*)Raylib.MemAlloc((uint)(piece.Indices.Length * sizeof(ushort))),
            };

            // Without colours of its own a mesh is drawn with white ones: the shader's default.
            if (colors.Length > 0)
            {
                mesh.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
            }

            for (var i = 0; i < count; i++)
            {
                var v = piece.Vertices[i];
                mesh.Vertices[i * 3] = positions[v].X;
                mesh.Vertices[(i * 3) + 1] = positions[v].Y;
                mesh.Vertices[(i * 3) + 2] = positions[v].Z;
                mesh.Normals[i * 3] = normals[v].X;
                mesh.Normals[(i * 3) + 1] = normals[v].Y;
                mesh.Normals[(i * 3) + 2] = normals[v].Z;
                mesh.TexCoords[i * 2] = uvs.Length > 0 ? uvs[v].X : 0;
                mesh.TexCoords[(i * 2) + 1] = uvs.Length > 0 ? uvs[v].Y : 0;
                if (colors.Length > 0)
                {
                    // Clamped first, since a value outside 0 to 1 would not fit a byte: 1.2
                    // becomes 255, and 0.5 becomes 127.5, rounded to 128.
                    var c = Vector4.Clamp(colors[v], Vector4.Zero, Vector4.One) * 255;
                    mesh.Colors[i * 4] = (byte)MathF.Round(c.X);
                    mesh.Colors[(i * 4) + 1] = (byte)MathF.Round(c.Y);
                    mesh.Colors[(i * 4) + 2] = (byte)MathF.Round(c.Z);
                    mesh.Colors[(i * 4) + 3] = (byte)MathF.Round(c.W);
                }
            }

            for (var i = 0; i < piece.Indices.Length; i++)
            {
                // The cast loses nothing: with at most 65,535 vertices in a piece the highest
                // index is 65,534.
                mesh.Indices[i] = (ushort)piece.Indices[i];
            }

            Raylib.UploadMesh(ref mesh, false);
            parts.Add(mesh);
        }

        // Starts inside out so that the first position sets both corners.
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var p in positions)
        {
            (min, max) = (Vector3.Min(min, p), Vector3.Max(max, p));
        }

        // The middle of the bounding box in the mesh's own space, not the average of its vertices.
        cached = new CachedMesh([.. parts], (min + max) / 2);
        _meshes[source] = cached;
        return cached;
    }

    /// <summary>
    /// Smooth normals for a mesh without a full set: each vertex sums the normals of the triangles
    /// that share it.
    /// </summary>
    private static Vector3[] ComputeNormals(EngineMesh source)
    {
        var positions = source.Positions.Span;
        var indices = source.Indices.Span;
        var normals = new Vector3[source.VertexCount];
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var (a, b, c) = (indices[i], indices[i + 1], indices[i + 2]);
            // Left unnormalised on purpose of weighting: the cross product's length is twice the
            // triangle's area, so large triangles count for more. Corners (0,0,0), (1,0,0),
            // (0,1,0) give (0,0,1).
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            // A vertex in no triangle, or one whose normals cancel out, points up; normalising a
            // zero vector would give NaN.
            normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        }

        return normals;
    }

    private void ReleaseDestroyed()
    {
        // ToList finishes the query first, so that the loop can remove entries from the dictionary
        // it came from.
        foreach (var (source, cached) in _textures.Where(e => e.Key is EngineObject { IsDestroyed: true }).ToList())
        {
            Raylib.UnloadTexture(cached.Texture);
            _textures.Remove(source);
        }

        foreach (var (source, mesh) in _meshes.Where(e => e.Key.IsDestroyed).ToList())
        {
            Unload(mesh);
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
            Unload(mesh);
        }

        // Shader and flat normal map are released one by one rather than through UnloadMaterial,
        // which would also unload the textures left in the maps, and those were freed above.
        if (_material is { } material)
        {
            Raylib.UnloadShader(material.Shader);
            Raylib.UnloadTexture(_flatNormalTexture);
        }

        _textures.Clear();
        _meshes.Clear();
    }

    private static void Unload(CachedMesh mesh)
    {
        foreach (var part in mesh.Parts)
        {
            // Frees the GPU buffers and the arrays that MeshOf allocated.
            Raylib.UnloadMesh(part);
        }
    }

    /// <summary>
    /// Version is the source's PixelVersion at the time of the upload.
    /// </summary>
    private readonly record struct CachedTexture(Raylib_cs.Texture2D Texture, long Version);

    /// <summary>An uploaded mesh: its indexed parts and the centre of its bounds, by which blended surfaces are sorted.</summary>
    private sealed record CachedMesh(Mesh[] Parts, Vector3 Centre);

    /// <summary>
    /// Uniform locations, looked up by name once when the shader is loaded.
    /// </summary>
    private readonly record struct ShaderLocations(int ViewPosition, int AlphaMode, int AlphaCutoff, int Emission, int Metallic, int Roughness, int NormalScale, int UseNormalMap, int OcclusionStrength);
}
