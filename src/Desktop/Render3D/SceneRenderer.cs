using System.Numerics;
using Engine;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using Color = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Zephra.Desktop.Render3D;

/// <summary>
/// Draws the world's cameras with raylib: lit, textured meshes with our shader, the directional light's shadow
/// map at high quality, transparent meshes farthest first, then particles as camera-facing quads.
/// </summary>
/// <remarks>
/// The engine is left-handed (z away from the viewer); OpenGL is right-handed. Every world position is mirrored
/// in z on its way to the GPU (the model matrix carries the mirror), which keeps the picture as the engine means
/// it and turns the engine's clockwise front faces into the ones raylib would cull — so culling is flipped
/// while the 3D view draws. Steady frames allocate nothing: lists are reused and GPU copies cached.
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    private const int ShadowMapSize = 1024;
    /// <summary>
    /// The lit shader's shadowMap sampler is pointed at this texture slot once, in the constructor,
    /// and DrawCamera binds the depth texture to the same slot.
    /// </summary>
    private const int ShadowSlot = 10;
    private const int RlQuads = 0x0007;
    private const int CullFront = 0;
    private const int CullBack = 1;
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    private readonly TextureCache textures;
    private readonly MeshCache meshes = new();
    // The 3D view's programs by Shaders.Program.Index, each compiled the first time a mesh needs it: most scenes use
    // a few of them, every program compiled is start-up time, and each keeps about a megabyte in a software GL
    // driver. The depth and smoothing passes draw only at the highest quality, so they too wait for its first frame.
    private readonly LoadedProgram?[] programs = new LoadedProgram?[Shaders.Program.Count];
    private Shader depth;
    private Shader smooth;
    private RMaterial litMaterial;
    private RMaterial depthMaterial;
    private int smoothTexel;
    private bool smoothTried;
    private readonly Engine.Texture2D particleDot = TextureGen.SoftDot(32);
    private readonly List<Camera> cameras = new();
    private MeshRenderer[] transparent = new MeshRenderer[64];
    private float[] transparentKeys = new float[64];
    private RenderTexture2D shadowMap;
    private RenderTexture2D viewTarget;
    private Matrix4x4 lightViewProj;
    private Vector3 lightDirGl, lightColour, ambientColour;
    private bool shadowsThisFrame;

    public SceneRenderer(TextureCache textures)
    {
        this.textures = textures;
        Targets = new RenderTargets();
        litMaterial = Raylib.LoadMaterialDefault();
        depthMaterial = Raylib.LoadMaterialDefault();
    }

    public RenderTargets Targets { get; }

    /// <summary>Draws every camera: those with a target into it, the others into <paramref name="view"/> of the window.</summary>
    public void Render(World world, Letterbox view)
    {
        var scene = world.GetSystem<VisibilitySystem>();
        if (scene == null || scene.Cameras.Count == 0) return;
        SortCameras(scene.Cameras);
        PrepareLight(scene);

        foreach (var cam in cameras)
        {
            if (cam.TargetTexture is { } target) DrawInto(scene, cam, target);
            if (cam.TakeCapture() is { } capture) DrawInto(scene, cam, capture);
        }

        bool smoothing = Quality.Smoothing;
        if (smoothing) EnsureViewTarget(view.Width, view.Height);
        int windowH = Raylib.GetRenderHeight();
        bool any = false;
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture != null) continue;
            if (smoothing)
            {
                Raylib.BeginTextureMode(viewTarget);
                // A camera that clears its colour paints the whole target; black first would be a pass for nothing.
                if (!any && !cam.ClearsColor) FullClear.Everything(Color.Black);
                Clear(cam);
                DrawCamera(scene, cam, view.Width, view.Height);
                Raylib.EndTextureMode();
            }
            else
            {
                Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
                Clear(cam);
                Raylib.EndScissorMode();
                Rlgl.Viewport(view.X, windowH - view.Y - view.Height, view.Width, view.Height);
                DrawCamera(scene, cam, view.Width, view.Height);
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), windowH);
            }
            any = true;
        }
        if (smoothing && any) Present(view);
    }

    /// <summary>Whether the view is wholly painted by a camera drawing into it that clears its colour first.</summary>
    public static bool CoversView(World world)
    {
        var scene = world.GetSystem<VisibilitySystem>();
        if (scene == null) return false;
        var list = scene.Cameras;
        for (int i = 0; i < list.Count; i++)
            if (list[i].TargetTexture == null && list[i].ClearsColor) return true;
        return false;
    }

    /// <summary>Ends a frame; says whether GPU storage was freed in it (meshes no longer drawn, a render target let go).</summary>
    public bool EndFrame() => meshes.Collect() | Targets.TakeReleased();

    public void Dispose()
    {
        meshes.Dispose();
        Targets.Dispose();
        if (viewTarget.Id != 0) Raylib.UnloadRenderTexture(viewTarget);
        if (shadowMap.Id != 0)
        {
            Rlgl.UnloadTexture(shadowMap.Depth.Id);
            Rlgl.UnloadFramebuffer(shadowMap.Id);
        }
        foreach (var program in programs)
            if (program != null) Raylib.UnloadShader(program.Shader);
        if (depth.Id != 0) Raylib.UnloadShader(depth);
        if (smooth.Id != 0) Raylib.UnloadShader(smooth);
    }

    // ---- per frame ----

    private void SortCameras(IReadOnlyList<Camera> source)
    {
        // Works on a copy, leaving the system's own list in its order. Lower depths come first, so
        // a camera with a higher depth draws over them.
        cameras.Clear();
        for (int i = 0; i < source.Count; i++) cameras.Add(source[i]);
        // Insertion sort: stable (equal depths keep their order) and allocation-free for a handful of cameras.
        for (int i = 1; i < cameras.Count; i++)
        {
            // For depths 1, 0, 1 the 0 moves past the first 1, while the last 1 stops at once
            // because the test is strictly greater.
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
    }

    private unsafe void PrepareLight(VisibilitySystem scene)
    {
        var light = scene.Lights.Count > 0 ? scene.Lights[0] : null;
        Vector3 dir = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var colour = light != null ? light.Color * light.Intensity : new Engine.Color(1, 1, 1);
        var ambient = light?.Ambient ?? new Engine.Color(0.5f, 0.5f, 0.55f);
        lightDirGl = ToGl(dir);
        lightColour = new Vector3(colour.R, colour.G, colour.B);
        ambientColour = new Vector3(ambient.R, ambient.G, ambient.B);
        foreach (var program in programs)
            if (program != null) SetLight(program);

        shadowsThisFrame = Quality.Shadows && light is { Shadows: true } && EnsureShadowMap();
        if (!shadowsThisFrame) return;

        // The light's box covers ShadowDistance around the point the main view looks at, snapped to whole
        // shadow texels so the shadows do not crawl as the camera glides.
        var focusCam = Camera.Main ?? cameras[0];
        var ft = focusCam.Transform;
        float reach = light!.ShadowDistance;
        var focus = ft.Position + ft.Forward * MathF.Min(reach, focusCam.FarClip * 0.5f);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        var lup = Vector3.Cross(dir, right);
        float texel = 2 * reach / ShadowMapSize;
        float fr = MathF.Round(Vector3.Dot(focus, right) / texel) * texel;
        float fu = MathF.Round(Vector3.Dot(focus, lup) / texel) * texel;
        focus = right * fr + lup * fu + dir * Vector3.Dot(focus, dir);
        var eye = focus - dir * reach * 2;

        var view = Raymath.MatrixLookAt(ToGl(eye), ToGl(focus), ToGl(lup));
        var proj = Raymath.MatrixOrtho(-reach, reach, -reach, reach, 0.1, reach * 4);
        lightViewProj = Raymath.MatrixMultiply(view, proj);
        foreach (var program in programs)
            if (program is { Surface: Shaders.Surface.Shadowed }) Raylib.SetShaderValueMatrix(program.Shader, program.At.LightVP, lightViewProj);

        Raylib.BeginTextureMode(shadowMap);
        FullClear.Depth();
        Begin3D(view, proj);
        // Only back faces go into the map, so a lit face is never compared against its own depth (no acne).
        Rlgl.SetCullFace(CullBack);
        var renderers = scene.Renderers;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (r is not MeshRenderer { CastShadows: true } mr || !Drawable(mr)) continue;
            var mat = mr.SharedMaterial;
            if (mat is { Transparent: true }) continue;
            // What lies wholly outside the light's box would be clipped away: skip its vertices and its draw call.
            var box = mr.WorldBounds;
            float radius = box.Extents.Length();
            var offset = box.Center - focus;
            if (MathF.Abs(Vector3.Dot(offset, right)) > reach + radius || MathF.Abs(Vector3.Dot(offset, lup)) > reach + radius
                || MathF.Abs(Vector3.Dot(offset, dir)) > reach * 2 + radius) continue;
            Raylib.DrawMesh(meshes.Get(mr.Mesh!), depthMaterial, ModelMatrix(mr.Transform));
        }
        End3D();
        Raylib.EndTextureMode();
    }

    private void DrawInto(VisibilitySystem scene, Camera cam, Engine.RenderTexture target)
    {
        var rt = Targets.Get(target);
        Raylib.BeginTextureMode(rt);
        Clear(cam);
        DrawCamera(scene, cam, target.Width, target.Height);
        Raylib.EndTextureMode();
        // Marked only once the texture has been drawn and unbound.
        target.MarkRendered();
    }

    private static void Clear(Camera cam)
    {
        if (cam.ClearsColor) FullClear.Everything(RaylibRenderer.ToRay(cam.ClearColor));
        // Depth only: a camera drawn over another keeps the picture but must not hide behind its depths.
        else FullClear.Depth();
    }

    private void DrawCamera(VisibilitySystem scene, Camera cam, int width, int height)
    {
        // The floor of 1 avoids dividing by zero for a view without height. A 540 × 960 view gives
        // 0.5625.
        float aspect = width / (float)Math.Max(1, height);
        var t = cam.Transform;
        var rot = t.Rotation;
        // These axes stay in the engine's space, as do the frustum and the bounds tested against
        // it; only the view matrix is built from mirrored vectors.
        Vector3 right = Vector3.Transform(Vector3.UnitX, rot), up = Vector3.Transform(Vector3.UnitY, rot), fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var frustum = Frustum.Create(t.Position, right, up, fwd, cam.Orthographic, cam.FieldOfView, cam.OrthographicSize, aspect, cam.NearClip, cam.FarClip);
        var view = Raymath.MatrixLookAt(ToGl(t.Position), ToGl(t.Position + fwd), ToGl(up));
        // Keeps near above zero and far beyond near, since the projection divides by their
        // difference and a perspective one needs a positive near plane.
        double near = Math.Max(cam.NearClip, 0.001), far = Math.Max(cam.FarClip, near + 0.01);
        // OrthographicSize is half the view's height: a size of 5 at aspect 0.5625 shows 10 units
        // up and 5.625 across. The perspective field of view is the vertical angle, in degrees
        // until converted.
        var proj = cam.Orthographic
            ? Raymath.MatrixOrtho(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect, -cam.OrthographicSize, cam.OrthographicSize, near, far)
            : Raymath.MatrixPerspective(cam.FieldOfView * MathX.Deg2Rad, aspect, near, far);

        Begin3D(view, proj);
        if (shadowsThisFrame)
        {
            // Slot 0 is made current again afterwards, or the next texture bind would replace the
            // shadow map.
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadowMap.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }

        int nTransparent = 0;
        var camPos = t.Position;
        var renderers = scene.Renderers;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (r is not MeshRenderer mr || !Drawable(mr) || !cam.DrawsLayer(mr.SceneObject.Layer)) continue;
            if (!frustum.Intersects(mr.WorldBounds)) continue;
            var mat = mr.SharedMaterial;
            if (mat is { Transparent: true })
            {
                // Doubles both arrays when they are full, 64 to 128 the first time. They never
                // shrink, so later frames with as many meshes allocate nothing.
                if (nTransparent == transparent.Length)
                {
                    Array.Resize(ref transparent, nTransparent * 2);
                    Array.Resize(ref transparentKeys, nTransparent * 2);
                }
                // Held back until the opaque meshes are drawn, so that it blends over them. A
                // missing material counts as opaque.
                transparent[nTransparent] = mr;
                // Farthest first: sort ascending on the negated distance.
                transparentKeys[nTransparent++] = -Vector3.DistanceSquared(camPos, mr.Transform.Position);
                continue;
            }
            DrawMesh(mr, mat);
        }

        if (nTransparent > 0)
        {
            // Sorts the renderers along with their keys, and only the filled part, since older
            // keys remain beyond it. Distances of 3 and 5 give keys -9 and -25, so the farther
            // mesh comes first.
            Array.Sort(transparentKeys, transparent, 0, nTransparent);
            // Depth is still tested but not written: opaque meshes hide transparent ones, while
            // transparent ones do not cut holes in each other or in the particles.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < nTransparent; i++) DrawMesh(transparent[i], transparent[i].SharedMaterial);
            Rlgl.EnableDepthMask();
            // Drops the references so the reused array does not keep destroyed renderers alive.
            Array.Clear(transparent, 0, nTransparent);
        }

        DrawParticles(scene, cam, frustum, right, up);

        if (shadowsThisFrame)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        End3D();
    }

    private unsafe void DrawMesh(MeshRenderer mr, Engine.Material? mat)
    {
        var map = &litMaterial.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = RaylibRenderer.ToRay(mat?.Color ?? Engine.Color.White);
        map->Texture = mat?.Texture is { } tex ? textures.Get(tex) : WhiteTexture;
        var kind = mat != null && !mat.Lit ? Shaders.Surface.Unlit
            : shadowsThisFrame && mr.ReceiveShadows ? Shaders.Surface.Shadowed
            : Shaders.Surface.Lit;
        litMaterial.Shader = ProgramFor(new Shaders.Program(kind, mat?.Texture != null, mr.Mesh!.IsFaceted)).Shader;
        Raylib.DrawMesh(meshes.Get(mr.Mesh!), litMaterial, ModelMatrix(mr.Transform));
    }

    private LoadedProgram ProgramFor(Shaders.Program wanted)
    {
        if (programs[wanted.Index] is { } loaded) return loaded;
        var shader = Raylib.LoadShaderFromMemory(wanted.Vertex, wanted.Fragment);
        if (!Raylib.IsShaderValid(shader)) Log.Error($"The 3D shader {wanted} did not compile; those meshes draw with raylib's default shader.");
        var program = new LoadedProgram(wanted.Surface, shader, new ShaderLocations(shader));
        programs[wanted.Index] = program;
        unsafe
        {
            if (wanted.Surface == Shaders.Surface.Shadowed)
            {
                int slot = ShadowSlot;
                Raylib.SetShaderValue(shader, program.At.ShadowMap, &slot, ShaderUniformDataType.Int);
                float texel = 1f / ShadowMapSize;
                Raylib.SetShaderValue(shader, program.At.ShadowTexel, &texel, ShaderUniformDataType.Float);
                Raylib.SetShaderValueMatrix(shader, program.At.LightVP, lightViewProj);
            }
        }
        SetLight(program);
        return program;
    }

    // This frame's sunlight, in a program that is lit.
    private unsafe void SetLight(LoadedProgram program)
    {
        if (program.Surface == Shaders.Surface.Unlit) return;
        var (dir, colour, ambient) = (lightDirGl, lightColour, ambientColour);
        Raylib.SetShaderValue(program.Shader, program.At.LightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program.Shader, program.At.LightColor, &colour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program.Shader, program.At.Ambient, &ambient, ShaderUniformDataType.Vec3);
    }

    private sealed record LoadedProgram(Shaders.Surface Surface, Shader Shader, ShaderLocations At);

    private void DrawParticles(VisibilitySystem scene, Camera cam, in Frustum frustum, Vector3 right, Vector3 up)
    {
        // The state changes wait for the first visible burst, so a camera that sees no particles
        // pays for none of them.
        bool began = false;
        var renderers = scene.Renderers;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (r is not ParticleBurst pb || !pb.IsActiveAndEnabled || pb.AliveCount == 0 || !cam.DrawsLayer(pb.SceneObject.Layer)) continue;
            if (!frustum.Intersects(pb.WorldBounds)) continue;
            if (!began)
            {
                // Sends off what is already batched, since rlgl applies the state in force when a
                // batch is flushed, not when it was filled.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                // The corners below run counter-clockwise on screen, which is the side Begin3D
                // culls, so the quads would vanish with culling on.
                Rlgl.DisableBackfaceCulling();
                began = true;
            }
            var tex = textures.Get(pb.Texture ?? particleDot);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(RlQuads);
            foreach (ref readonly var p in pb.Particles)
            {
                var c = pb.ColorAt(p.Progress);
                // Half the size, because the corners lie on both sides of the centre. The two axes
                // turn together: at 90 degrees rx points along up and uy along minus right.
                float half = pb.SizeAt(p) * 0.5f;
                float a = p.Rotation * MathX.Deg2Rad;
                float cs = MathF.Cos(a) * half, sn = MathF.Sin(a) * half;
                var rx = right * cs + up * sn;
                var uy = up * cs - right * sn;
                // rlgl stamps the current colour on each vertex as it is added, so this precedes
                // the corners.
                Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                Corner(p.Position - rx - uy, 0, 1);
                Corner(p.Position + rx - uy, 1, 1);
                Corner(p.Position + rx + uy, 1, 0);
                Corner(p.Position - rx + uy, 0, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (!began) return;
        // Draws the quads while depth writes and culling are still off; restoring the state first
        // would change how they come out.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        // The texture coordinate has to be set before its vertex. Particles have no model matrix
        // to carry the mirror, so z is negated here.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    private void Present(Letterbox view)
    {
        unsafe
        {
            var texel = new Vector2(1f / view.Width, 1f / view.Height);
            Raylib.SetShaderValue(smooth, smoothTexel, &texel, ShaderUniformDataType.Vec2);
        }
        Raylib.BeginShaderMode(smooth);
        // The smoothed view is opaque: blending it over the window would cost a read of every pixel for nothing.
        Rlgl.DisableColorBlend();
        // Render textures come out bottom row first: a negative source height turns them upright.
        Raylib.DrawTexturePro(viewTarget.Texture, new Rectangle(0, 0, view.Width, -view.Height),
            new Rectangle(view.X, view.Y, view.Width, view.Height), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    // ---- helpers ----

    private static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>
    /// Both the shadow pass and the camera pass check this before they fetch the mesh with the
    /// null-forgiving operator.
    /// </summary>
    private static bool Drawable(MeshRenderer mr) => mr.Enabled && mr.SceneObject.ActiveInHierarchy && mr.HasContent;

    /// <summary>
    /// Serves points and directions alike, as the mirror moves nothing: (1, 2, 3) becomes (1, 2,
    /// -3).
    /// </summary>
    private static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>The object's placement for raylib: mirrored in z, in raylib's (transposed) matrix layout.</summary>
    private static Matrix4x4 ModelMatrix(Engine.Transform t) => Matrix4x4.Transpose(t.LocalToWorld * Mirror);

    // rlgl's push/pop in model-view mode works on its transform, not the model-view matrix itself,
    // so the 2D matrices are saved and put back by hand.
    private Matrix4x4 savedProjection, savedModelView;

    private void Begin3D(Matrix4x4 view, Matrix4x4 proj)
    {
        // Pending 2D draws go out under the matrices they were meant for. There is one saved pair,
        // so a second Begin3D before End3D would lose the first.
        Rlgl.DrawRenderBatchActive();
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
    }

    private void End3D()
    {
        // Anything still batched must be drawn before the 3D matrices go. Back-face culling and no
        // depth test are raylib's defaults, which 2D drawing expects.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
    }

    private void EnsureViewTarget(int w, int h)
    {
        if (!smoothTried)
        {
            smoothTried = true;
            smooth = Raylib.LoadShaderFromMemory(null!, Shaders.SmoothFragment);
            smoothTexel = Raylib.GetShaderLocation(smooth, "texel");
        }
        if (viewTarget.Id != 0 && viewTarget.Texture.Width == w && viewTarget.Texture.Height == h) return;
        if (viewTarget.Id != 0) Raylib.UnloadRenderTexture(viewTarget);
        viewTarget = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(viewTarget.Texture, TextureFilter.Bilinear);
    }

    // The map is made the first time shadows are drawn: the default quality never draws them, and a depth texture
    // of this size is 4 MiB the driver keeps resident.
    private bool shadowMapTried;

    private bool EnsureShadowMap()
    {
        if (!shadowMapTried)
        {
            shadowMapTried = true;
            Rlgl.DrawRenderBatchActive(); // what is batched so far belongs to the framebuffer bound now
            shadowMap = LoadShadowMap(ShadowMapSize);
            depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
            depthMaterial.Shader = depth;
        }
        return shadowMap.Id != 0;
    }

    /// <summary>A framebuffer with only a depth texture: the light's view of the scene.</summary>
    private static RenderTexture2D LoadShadowMap(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
        {
            Log.Warning("No framebuffer for shadows; they stay off.");
            return target;
        }
        Rlgl.EnableFramebuffer(target.Id);
        // Passing false asks for a texture rather than a renderbuffer, because the lit shader has
        // to sample it.
        target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        // There is no colour texture behind this; BeginTextureMode reads the viewport's size from
        // it.
        target.Texture = new Texture2D { Width = size, Height = size };
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Log.Warning("The shadow framebuffer is incomplete; shadows stay off.");
            Rlgl.UnloadFramebuffer(target.Id);
            // The default value has Id 0, which the rest of the class reads as having no shadow
            // map.
            return default;
        }
        return target;
    }

    private readonly struct ShaderLocations
    {
        public readonly int LightDir, LightColor, Ambient, ShadowMap, ShadowTexel, LightVP;

        public ShaderLocations(Shader shader)
        {
            LightDir = Raylib.GetShaderLocation(shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(shader, "ambient");
            ShadowMap = Raylib.GetShaderLocation(shader, "shadowMap");
            ShadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
            LightVP = Raylib.GetShaderLocation(shader, "lightVP");
        }
    }
}
