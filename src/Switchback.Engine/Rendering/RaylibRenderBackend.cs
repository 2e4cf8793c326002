/*
 * Turns the engine's camera, mesh, quad and shadow calls into raylib and rlgl calls, and keeps the
 * GPU copies those draws need. BeginCamera binds a target and its matrices, the mesh, projector
 * and quad calls draw into it, and EndCamera puts the 2D state back. Cameras on the window share
 * one off-screen target until EndScene copies it over, so BeginScene comes before them and
 * EndScene after. GPU objects are made on first use and hang on the resource's native field. Rlgl
 * queues vertices, so state changes follow a flush; the material, the blend flag and the bound
 * framebuffer are shared by these methods.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Switchback.Engine;

/// <summary>
/// Draws through raylib: meshes with the engine's GLSL programs, quads through rlgl's batch, cameras
/// into the window or render textures. Engine matrices are row-vector (System.Numerics); raylib's are
/// column-vector, hence the transposes at the boundary. Faces wound clockwise on screen are fronts.
/// </summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    /// <summary>
    /// valid stays false for a mesh with nothing to draw, so draws skip it; opaqueColors starts
    /// true because a mesh without vertex colours adds no transparency.
    /// </summary>
    sealed class GpuMesh { public RlMesh mesh; public bool valid; public bool opaqueColors = true; }
    /// <summary>
    /// Being a class lets Release zero the id in the one shared instance, so a second Release of it
    /// frees nothing.
    /// </summary>
    sealed class GpuTexture { public RlTexture texture; public bool opaque; }
    sealed class GpuTarget { public RenderTexture2D target; }

    /// <summary>
    /// GL counts counter-clockwise faces as fronts and the engine clockwise ones, so culling GL's
    /// front removes the engine's backs.
    /// </summary>
    const int RlQuads = 0x0007, CullFaceFront = 0, CullFaceBack = 1;
    const int MatrixProjection = 0x1701, MatrixModelView = 0x1700;

    // Lit programs by (shadows ? 2 : 0) | (alpha cut ? 1 : 0); unlit by (alpha cut ? 1 : 0).
    readonly ProgramInfo[] lit = new ProgramInfo[4], unlit = new ProgramInfo[2];
    readonly ProgramInfo projector;
    // 1024 texels over the shadow box (about 50 units across) is fine for soft 2.5D shadows and keeps
    // software rasterisers (Xvfb) affordable.
    const int ShadowSize = 1024;
    uint shadowFbo, shadowColor, shadowDepth;
    /// <summary>
    /// Set when the framebuffer proves incomplete, so later passes give up at once and the warning
    /// is not logged again.
    /// </summary>
    bool shadowUnsupported;
    /// <summary>
    /// Kept apart from the camera's saved pair, so a shadow pass cannot overwrite what EndCamera
    /// has to restore.
    /// </summary>
    Matrix4x4 shadowSavedProjection, shadowSavedModelView;
    /// <summary>
    /// One raylib material reused by mesh, projector and shadow draws. Its Maps are native memory
    /// changed in place, so a draw must set the slots it relies on; the values of the previous draw
    /// are still there.
    /// </summary>
    Raylib_cs.Material material;
    /// <summary>
    /// The GPU objects made here and not yet released, so Dispose can free what is left.
    /// </summary>
    readonly List<object> natives = new();
    long frameStart;
    readonly uint[] queries = new uint[3];
    readonly bool[] queryIssued = new bool[3];
    /// <summary>
    /// Counts timed frames; modulo 3 it picks the query slot, and it moves on only when a query was
    /// really ended.
    /// </summary>
    int queryFrame;
    /// <summary>
    /// Milliseconds from the latest finished query; the negative start makes EndFrameTiming fall
    /// back to CPU time until one arrives.
    /// </summary>
    double lastGpuMs = -1;
    bool timerRunning;

    /// <summary>
    /// The window's 2D matrices, saved for window cameras only; render-texture cameras leave the
    /// restoring to EndTextureMode.
    /// </summary>
    Matrix4x4 savedProjection, savedModelView;
    bool cameraOnScreen, cameraOnTarget;
    int quadTextureId;

    sealed class ProgramInfo
    {
        public RlShader shader;
        public int lightDir, lightColor, ambient, useLight, alpha;
        public int lightVP, shadowStrength, shadowSoft, shadowTexel;
        public int projectorVP, projectorDir;
        // Uniforms keep their values in the program: only send what changed since its last draw.
        public FrameLighting sentLighting;
        /// <summary>
        /// False until the first send, because comparing with a default sentLighting would say
        /// nothing about what the program holds.
        /// </summary>
        public bool lightingSent;
        /// <summary>
        /// NaN differs from every number, so the first comparison in DrawMesh finds a change and
        /// sends the alpha.
        /// </summary>
        public float sentAlpha = float.NaN;
    }

    /// <summary>
    /// Mirrors GL's blend switch, which raylib turns on at start. A blend change made around
    /// SetBlending would leave it stale, and the next call could skip a switch that is needed.
    /// </summary>
    bool blending = true;

    // Cameras that draw to the window draw into this target first; EndScene smooths it onto the window.
    RenderTexture2D sceneTarget;
    /// <summary>
    /// sceneBound holds from the first window camera until EndScene and decides where RebindScreen
    /// goes; the other flag stops further tries after the target failed to load.
    /// </summary>
    bool sceneBound, sceneTargetUnsupported;
    readonly RlShader edgeSmooth;
    readonly int edgeSmoothTexel;
    // Where no camera draws, the scene target shows the window's own clear colour.
    Color windowClear;

    /// <summary>
    /// Compiles shaders and creates GL objects, so a window with a live GL context must exist
    /// before this runs.
    /// </summary>
    public RaylibRenderBackend()
    {
        // The index bits must match the choice in DrawMesh: 3 sets both, giving the program with
        // shadows and the alpha cut.
        for (int i = 0; i < lit.Length; i++)
            lit[i] = Load(RaylibShaders.Vertex, RaylibShaders.Variant(RaylibShaders.LitFragment, shadows: (i & 2) != 0, alphaCut: (i & 1) != 0));
        for (int i = 0; i < unlit.Length; i++)
            unlit[i] = Load(RaylibShaders.Vertex, RaylibShaders.Variant(RaylibShaders.UnlitFragment, shadows: false, alphaCut: i != 0));
        projector = Load(RaylibShaders.ProjectorVertex, RaylibShaders.ProjectorFragment);
        edgeSmooth = Raylib.LoadShaderFromMemory(null, RaylibShaders.EdgeSmoothFragment);
        edgeSmoothTexel = Raylib.GetShaderLocation(edgeSmooth, "texel");
        material = Raylib.LoadMaterialDefault();
        // Without timer queries the ids stay 0, which BeginFrameTiming takes as no GPU timing.
        if (GlNative.HasTimerQueries)
            for (int i = 0; i < queries.Length; i++) queries[i] = GlNative.NewQuery();
    }

    /// <summary>
    /// A uniform that a program lacks gets location -1, and setting it then does nothing, so one
    /// set of lookups and sends serves the different programs.
    /// </summary>
    static ProgramInfo Load(string vertex, string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(vertex, fragment);
        return new ProgramInfo
        {
            shader = s,
            lightDir = Raylib.GetShaderLocation(s, "lightDir"),
            lightColor = Raylib.GetShaderLocation(s, "lightColor"),
            ambient = Raylib.GetShaderLocation(s, "ambient"),
            useLight = Raylib.GetShaderLocation(s, "useLight"),
            alpha = Raylib.GetShaderLocation(s, "alpha"),
            lightVP = Raylib.GetShaderLocation(s, "lightVP"),
            shadowStrength = Raylib.GetShaderLocation(s, "shadowStrength"),
            shadowSoft = Raylib.GetShaderLocation(s, "shadowSoft"),
            shadowTexel = Raylib.GetShaderLocation(s, "shadowTexel"),
            projectorVP = Raylib.GetShaderLocation(s, "projectorVP"),
            projectorDir = Raylib.GetShaderLocation(s, "projectorDir"),
        };
    }

    public bool drawsPixels => true;

    // ---------------------------------------------------------------- cameras

    public void BeginCamera(in CameraSetup s)
    {
        // Vertices still queued belong to the previous matrices and target, so they are drawn
        // before either changes.
        Rlgl.DrawRenderBatchActive();
        int targetH;
        if (s.target is RenderTexture rt)
        {
            var t = EnsureTarget(rt);
            Raylib.BeginTextureMode(t.target);
            targetH = rt.height;
            cameraOnTarget = true;
        }
        else
        {
            savedProjection = Rlgl.GetMatrixProjection();
            savedModelView = Rlgl.GetMatrixModelview();
            targetH = Raylib.GetRenderHeight();
            cameraOnScreen = true;
            // Only a camera over the full window that clears colour spares the scene target its
            // own clear; a smaller one would leave old pixels around its rectangle.
            bool coversAll = s.x <= 0 && s.y <= 0 && s.x + s.width >= Raylib.GetRenderWidth() && s.y + s.height >= targetH;
            BindSceneTarget(clearedByCamera: coversAll && s.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox);
        }
        // Camera rectangles count y from the top, GL from the bottom: in a target 720 high, y 0
        // with height 360 gives 360, the upper half.
        int glY = targetH - s.y - s.height;
        Rlgl.Viewport(s.x, glY, s.width, s.height);

        switch (s.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                Clear(s, glY, GlNative.ColorBufferBit | GlNative.DepthBufferBit, s.background);
                break;
            case CameraClearFlags.Skybox:
                // Depth is cleared here because the gradient is drawn with the depth test off and
                // so writes none.
                Clear(s, glY, GlNative.ColorBufferBit | GlNative.DepthBufferBit, s.horizon);
                DrawGradient(s.background, s.horizon);
                break;
            case CameraClearFlags.Depth:
                // Keeps the colours already there, so this camera's picture lies over earlier ones
                // whatever their depth. ClearBox is given a colour, but the mask names only depth.
                if (GlNative.HasScissorClear) GlNative.ClearBox(s.x, glY, s.width, s.height, GlNative.DepthBufferBit, s.background);
                break;
        }

        // Set after the clear, because DrawGradient replaces both matrices with the identity.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(s.projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(s.view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Clears just the camera's rectangle where it is smaller than the target and the driver allows
    /// it, because ClearBackground ignores the viewport and would wipe what other cameras drew
    /// beside it.
    /// </summary>
    void Clear(in CameraSetup s, int glY, uint mask, Color color)
    {
        int fullW = s.target?.width ?? Raylib.GetRenderWidth();
        int fullH = s.target?.height ?? Raylib.GetRenderHeight();
        bool whole = s.x == 0 && s.y == 0 && s.width >= fullW && s.height >= fullH;
        if (!whole && GlNative.HasScissorClear) { GlNative.ClearBox(s.x, glY, s.width, s.height, mask, color); return; }
        Raylib.ClearBackground(color.ToRaylib());
    }

    /// <summary>
    /// Draws the sky as one quad, with GL blending the corner colours from bottom to top. It leaves
    /// the matrices, depth test and culling changed: BeginCamera sets the first two afterwards, and
    /// mesh and quad draws set culling themselves.
    /// </summary>
    void DrawGradient(Color top, Color bottom)
    {
        // An opaque sky replaces what is under it: unblended, the rasteriser just writes it.
        SetBlending(!(top.a >= 1f && bottom.a >= 1f));
        // A quad over the whole viewport in clip space.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(RlQuads);
        var b = bottom.ToRaylib(); var t = top.ToRaylib();
        Rlgl.Color4ub(b.R, b.G, b.B, b.A); Rlgl.Vertex2f(-1, -1);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A); Rlgl.Vertex2f(1, -1);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A); Rlgl.Vertex2f(1, 1);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A); Rlgl.Vertex2f(-1, 1);
        Rlgl.End();
        // The queued quad takes the matrices and blending in force at the flush, so it goes out
        // before either is changed.
        Rlgl.DrawRenderBatchActive();
        SetBlending(true);
    }

    /// <summary>
    /// Flushes what still needs the camera's matrices, then puts back the state that raylib's 2D
    /// drawing expects.
    /// </summary>
    public void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        SetBlending(true);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.EnableDepthMask();
        if (cameraOnTarget)
        {
            // Restores the window's viewport and 2D projection.
            Raylib.EndTextureMode();
            cameraOnTarget = false;
            // EndTextureMode binds the window's own framebuffer, so an open scene needs its target
            // bound again for later window draws.
            RebindScreen();
        }
        if (cameraOnScreen)
        {
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            cameraOnScreen = false;
        }
    }

    // ---------------------------------------------------------------- the window's scene target

    public void BeginScene(Color windowClear) => this.windowClear = windowClear;

    /// <summary>
    /// Redirects window draws to the scene target, making it anew when the window size changed. If
    /// it returns without binding, sceneBound stays false and cameras draw to the window itself.
    /// </summary>
    void BindSceneTarget(bool clearedByCamera)
    {
        // A later camera of the same scene joins without a clear here, which would erase what the
        // earlier ones drew.
        if (sceneBound) { Rlgl.EnableFramebuffer(sceneTarget.Id); return; }
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // A minimised window has no pixels to smooth: cameras draw straight to it, as they would anyway.
        if (w <= 0 || h <= 0 || sceneTargetUnsupported) return;
        if (sceneTarget.Id == 0 || sceneTarget.Texture.Width != w || sceneTarget.Texture.Height != h)
        {
            if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
            sceneTarget = Raylib.LoadRenderTexture(w, h);
            // A failed target is not tried again; unbinding sends drawing to the window, and
            // EndScene then has nothing to copy.
            if (sceneTarget.Id == 0 || sceneTarget.Texture.Id == 0)
            {
                sceneTargetUnsupported = true;
                EngineContext.Current?.log.Write(LogLevel.Warning, "The graphics driver cannot render off screen; edges are drawn unsmoothed.");
                Rlgl.DisableFramebuffer();
                return;
            }
            // The smoothing pass reads between texels.
            Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(sceneTarget.Texture, TextureWrap.Clamp);
            var texel = new Vector2(1f / w, 1f / h);
            Raylib.SetShaderValue(edgeSmooth, edgeSmoothTexel, texel, ShaderUniformDataType.Vec2);
        }
        Rlgl.EnableFramebuffer(sceneTarget.Id);
        sceneBound = true;
        // The camera's own clear follows at once and covers the whole target, so clearing here
        // would be wasted.
        if (clearedByCamera) return;
        var c = windowClear;
        Rlgl.ClearColor(c.R8, c.G8, c.B8, 255);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>After another target (a render texture, the shadow map): back to where window draws go now.</summary>
    void RebindScreen()
    {
        if (sceneBound) Rlgl.EnableFramebuffer(sceneTarget.Id);
        else Rlgl.DisableFramebuffer();
    }

    /// <summary>
    /// Must follow the scene's last window camera, since drawing after it goes straight to the
    /// window. Without a bound scene it does nothing.
    /// </summary>
    public void EndScene()
    {
        if (!sceneBound) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        sceneBound = false;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableDepthTest();
        // Copied as it is: blended draws may have left alpha below 1 in the target.
        SetBlending(false);
        Raylib.BeginShaderMode(edgeSmooth);
        // Render textures keep rows bottom first: a negative source height turns them up.
        Raylib.DrawTextureRec(sceneTarget.Texture, new Rectangle(0, 0, sceneTarget.Texture.Width, -sceneTarget.Texture.Height), Vector2.Zero, RlColor.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        SetBlending(true);
    }

    // ---------------------------------------------------------------- meshes

    public void DrawMesh(Mesh mesh, Material mat, in Matrix4x4 model, in FrameLighting lighting, bool receiveShadows)
    {
        var gpu = EnsureMesh(mesh);
        if (gpu is null || !gpu.valid) return;
        var shader = mat.shader;
        bool isLit = shader.kind == ShaderKind.Lit;
        float alpha = mat.GetFloat(Material.AlphaId);
        var texture = TextureFor(mat.mainTexture, out bool textureOpaque);
        // A draw whose every fragment comes out at full opacity needs neither blending nor the discard:
        // without them the software rasteriser tests depth before shading and writes colour straight
        // through, and the pixels are the same.
        bool opaque = DrawsOpaque(mat, textureOpaque, gpu.opaqueColors);
        bool shadowed = lighting.shadows && receiveShadows && isLit;
        // A shadowed draw with some transparency picks 2 | 1 = 3, an opaque unlit one picks 0. The
        // low bit marks draws that are not opaque, the ones that need the alpha cut.
        var prog = isLit ? lit[(shadowed ? 2 : 0) | (opaque ? 0 : 1)] : unlit[opaque ? 0 : 1];
        SetBlending(!opaque);

        if (alpha != prog.sentAlpha)
        {
            Raylib.SetShaderValue(prog.shader, prog.alpha, alpha, ShaderUniformDataType.Float);
            prog.sentAlpha = alpha;
        }
        // Compared per program, since each variant keeps its own uniforms; further draws under the
        // same light send nothing.
        if (isLit && (!prog.lightingSent || !Same(prog.sentLighting, lighting)))
        {
            prog.sentLighting = lighting;
            prog.lightingSent = true;
            Raylib.SetShaderValue(prog.shader, prog.useLight, lighting.hasLight ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(prog.shader, prog.lightDir, lighting.direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(prog.shader, prog.lightColor, new Vector3(lighting.color.r, lighting.color.g, lighting.color.b), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(prog.shader, prog.ambient, new Vector3(lighting.ambient.r, lighting.ambient.g, lighting.ambient.b), ShaderUniformDataType.Vec3);
            // A shadow program is picked only when lighting.shadows is true, so these uniforms can
            // wait until then.
            if (lighting.shadows)
            {
                Raylib.SetShaderValueMatrix(prog.shader, prog.lightVP, Matrix4x4.Transpose(lighting.lightViewProjection));
                Raylib.SetShaderValue(prog.shader, prog.shadowStrength, lighting.shadowStrength, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(prog.shader, prog.shadowSoft, lighting.softShadows ? 1f : 0f, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(prog.shader, prog.shadowTexel, 1f / ShadowSize, ShaderUniformDataType.Float);
            }
        }
        // Slot 1 carries the depth map for shadowed draws. Others put an empty texture there, as
        // the shared material would otherwise keep the map from an earlier draw.
        material.Maps[1].Texture = shadowed ? new RlTexture { Id = shadowDepth, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1 } : default;

        material.Shader = prog.shader;
        material.Maps[0].Color = mat.color.ToRaylib();
        material.Maps[0].Texture = texture;

        if (shader.cull) { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullFaceFront); }
        else Rlgl.DisableBackfaceCulling();
        if (shader.writesDepth) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();

        Raylib.DrawMesh(gpu.mesh, material, Matrix4x4.Transpose(model));

        // Depth writes go back on because GL's depth clear obeys the mask too; left off, a later
        // clear would not touch depth.
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Whether every fragment of a draw comes out at full opacity: an opaque shader, "_Alpha" and colour
    /// at 1, a texture and vertex colours without transparency.
    /// </summary>
    internal static bool DrawsOpaque(Material mat, bool textureOpaque, bool meshColorsOpaque) =>
        !mat.shader.blended && mat.GetFloat(Material.AlphaId) >= 1f && mat.color.a >= 1f && textureOpaque && meshColorsOpaque;

    /// <summary>Blending is on everywhere else (raylib's 2D drawing expects it); opaque draws switch it off.</summary>
    void SetBlending(bool on)
    {
        if (on == blending) return;
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        blending = on;
    }

    /// <summary>
    /// Exact comparison is enough: a tiny difference only costs one more send. A field that
    /// DrawMesh newly sends must be compared here too, or a change in it alone would not reach the
    /// program.
    /// </summary>
    static bool Same(in FrameLighting a, in FrameLighting b) =>
        a.hasLight == b.hasLight && a.direction == b.direction && a.color == b.color && a.ambient == b.ambient
        && a.shadows == b.shadows && a.softShadows == b.softShadows && a.shadowStrength == b.shadowStrength
        && a.lightViewProjection == b.lightViewProjection;

    // ---------------------------------------------------------------- projectors

    public void DrawProjected(Mesh mesh, in Matrix4x4 model, Material mat, Texture texture, in Matrix4x4 projectorViewProjection, Vector3 projectorDirection)
    {
        // The receiving mesh is drawn again with the projector's program, blended over the picture
        // and without writing depth, so the surface itself has to be drawn first.
        var gpu = EnsureMesh(mesh);
        if (gpu is null || !gpu.valid) return;
        var s = projector.shader;
        Raylib.SetShaderValueMatrix(s, projector.projectorVP, Matrix4x4.Transpose(projectorViewProjection));
        // A zero vector has no direction and normalising it would give NaN, so straight down is
        // used instead.
        var dir = projectorDirection.LengthSquared() > 0 ? Vector3.Normalize(projectorDirection) : -Vector3.UnitY;
        Raylib.SetShaderValue(s, projector.projectorDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, projector.alpha, mat.GetFloat(Material.AlphaId), ShaderUniformDataType.Float);
        material.Shader = s;
        material.Maps[0].Color = mat.color.ToRaylib();
        material.Maps[0].Texture = TextureFor(texture);
        material.Maps[1].Texture = default;
        SetBlending(true);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(gpu.mesh, material, Matrix4x4.Transpose(model));
        Rlgl.EnableDepthMask();
    }

    // ---------------------------------------------------------------- shadow map

    public float shadowTexel => 1f / ShadowSize;

    /// <summary>
    /// Makes the shadow framebuffer on first use and keeps it; false means the driver refused it,
    /// now or earlier.
    /// </summary>
    bool EnsureShadowTarget()
    {
        if (shadowUnsupported) return false;
        if (shadowFbo != 0) return true;
        shadowFbo = Rlgl.LoadFramebuffer();
        shadowColor = Rlgl.LoadTexture(null, ShadowSize, ShadowSize, PixelFormat.UncompressedR8G8B8A8, 1);
        // Asks for a texture rather than a render buffer, because the shadowed programs sample it
        // through material slot 1.
        shadowDepth = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowColor, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (shadowFbo != 0 && shadowDepth != 0 && Rlgl.FramebufferComplete(shadowFbo)) return true;
        shadowUnsupported = true;
        EngineContext.Current?.log.Write(LogLevel.Warning, "The graphics driver cannot render shadow maps; real-time shadows are off.");
        ReleaseShadowTarget();
        return false;
    }

    void ReleaseShadowTarget()
    {
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        if (shadowColor != 0) Rlgl.UnloadTexture(shadowColor);
        if (shadowDepth != 0) Rlgl.UnloadTexture(shadowDepth);
        shadowFbo = shadowColor = shadowDepth = 0;
    }

    /// <summary>
    /// Redirects drawing to the shadow map and prepares the shared material for DrawShadowCaster.
    /// On false no matrices were saved, so EndShadowPass may only follow a true; it would otherwise
    /// restore those of an earlier pass.
    /// </summary>
    public bool BeginShadowPass(in Matrix4x4 view, in Matrix4x4 projection)
    {
        if (!EnsureShadowTarget()) return false;
        Rlgl.DrawRenderBatchActive();
        shadowSavedProjection = Rlgl.GetMatrixProjection();
        shadowSavedModelView = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        // Only the depth is sampled later, so colour writes are turned off where the driver allows
        // it; otherwise colour and depth are both cleared and written.
        bool depthOnly = GlNative.HasScissorClear && GlNative.HasColorMask;
        if (depthOnly)
        {
            GlNative.ColorWrites(false);
            GlNative.ClearBox(0, 0, ShadowSize, ShadowSize, GlNative.DepthBufferBit, Color.white);
        }
        else
        {
            Rlgl.ClearColor(255, 255, 255, 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both faces cast, so open meshes (a terrain's left end) still shadow.
        Rlgl.DisableBackfaceCulling();
        // Casters only write depth: the program without a discard lets it be tested before shading.
        SetBlending(false);
        var caster = unlit[0];
        material.Shader = caster.shader;
        material.Maps[0].Texture = TextureFor(null);
        material.Maps[0].Color = new RlColor(255, 255, 255, 255);
        material.Maps[1].Texture = default;
        // The program is shared with unlit draws, so its alpha may hold another value. Updating
        // sentAlpha with the uniform keeps DrawMesh's comparison true to what the program holds.
        if (caster.sentAlpha != 1f) { Raylib.SetShaderValue(caster.shader, caster.alpha, 1f, ShaderUniformDataType.Float); caster.sentAlpha = 1f; }
        return true;
    }

    /// <summary>
    /// Uses the material, matrices and state left by BeginShadowPass, so no DrawMesh or
    /// DrawProjected may come in between: both change that material.
    /// </summary>
    public void DrawShadowCaster(Mesh mesh, in Matrix4x4 model)
    {
        var gpu = EnsureMesh(mesh);
        if (gpu is null || !gpu.valid) return;
        Raylib.DrawMesh(gpu.mesh, material, Matrix4x4.Transpose(model));
    }

    public void EndShadowPass()
    {
        Rlgl.DrawRenderBatchActive();
        SetBlending(true);
        // Colour writes must return before normal drawing; left off, later draws would change no
        // pixel.
        if (GlNative.HasColorMask) GlNative.ColorWrites(true);
        RebindScreen();
        Rlgl.SetMatrixProjection(shadowSavedProjection);
        Rlgl.SetMatrixModelView(shadowSavedModelView);
        // The viewport returns to the full window, not to a camera's rectangle, and depth testing
        // goes off, so a pass belongs before BeginCamera rather than inside it.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceBack);
    }

    /// <summary>
    /// Returns the GPU copy of a mesh, releasing and uploading it again when the mesh's version
    /// differs from the uploaded one.
    /// </summary>
    GpuMesh? EnsureMesh(Mesh mesh)
    {
        var gpu = mesh.native as GpuMesh;
        if (gpu is not null && mesh.nativeVersion == mesh.version) return gpu;
        if (gpu is not null) { Release(gpu); mesh.native = null; }
        gpu = new GpuMesh();
        mesh.native = gpu;
        // Recorded even when Upload finds nothing to send, so an empty mesh is not tried again
        // until its version changes.
        mesh.nativeVersion = mesh.version;
        natives.Add(gpu);
        Upload(mesh, gpu);
        return gpu;
    }

    static void Upload(Mesh mesh, GpuMesh gpu)
    {
        var v = mesh.rawVertices; var tris = mesh.rawTriangles;
        if (v.Length == 0 || tris.Length < 3) return;
        var n = mesh.rawNormals; var uv = mesh.rawUv; var uv2 = mesh.rawUv2; var col = mesh.rawColors;
        // Normals that do not match the vertices one to one cannot be used, so they are worked out
        // from the triangles.
        if (n.Length != v.Length) n = FaceNormals(v, tris);
        // raylib indexes with 16 bits; larger meshes are sent unindexed.
        bool indexed = v.Length <= ushort.MaxValue;
        // With 70,000 vertices and 120,000 indices the mesh goes unindexed: 120,000 vertices are
        // written, one per triangle corner, and the triangle count is 40,000.
        int count = indexed ? v.Length : tris.Length;
        var rm = new RlMesh(count, tris.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        // Optional streams are allocated only with one entry per vertex; otherwise their pointers
        // stay null, which the loop below tests.
        if (uv2.Length == v.Length) rm.AllocTexCoords2();
        if (col.Length == v.Length) rm.AllocColors();
        if (indexed) rm.AllocIndices();
        for (int k = 0; k < count; k++)
        {
            int i = indexed ? k : tris[k];
            var p = v[i];
            rm.Vertices[k * 3] = p.X; rm.Vertices[k * 3 + 1] = p.Y; rm.Vertices[k * 3 + 2] = p.Z;
            var nn = n[i];
            rm.Normals[k * 3] = nn.X; rm.Normals[k * 3 + 1] = nn.Y; rm.Normals[k * 3 + 2] = nn.Z;
            var t = uv.Length == v.Length ? uv[i] : Vector2.Zero;
            rm.TexCoords[k * 2] = t.X; rm.TexCoords[k * 2 + 1] = t.Y;
            if (rm.TexCoords2 != null) { rm.TexCoords2[k * 2] = uv2[i].X; rm.TexCoords2[k * 2 + 1] = uv2[i].Y; }
            if (rm.Colors != null)
            {
                var c = col[i];
                rm.Colors[k * 4] = c.R8; rm.Colors[k * 4 + 1] = c.G8; rm.Colors[k * 4 + 2] = c.B8; rm.Colors[k * 4 + 3] = c.A8;
            }
        }
        // An indexed mesh has at most 65,535 vertices, so its highest valid index is 65,534 and
        // the cast loses nothing.
        if (indexed) for (int k = 0; k < tris.Length; k++) rm.Indices[k] = (ushort)tris[k];
        Raylib.UploadMesh(ref rm, false);
        // Copied after UploadMesh, which fills in the buffer ids that drawing and unloading need.
        gpu.mesh = rm;
        if (col.Length == v.Length)
            for (int k = 0; k < col.Length && gpu.opaqueColors; k++) gpu.opaqueColors = col[k].A8 == 255;
        gpu.valid = true;
    }

    /// <summary>
    /// Sums unnormalised cross products at each vertex, so larger triangles weigh more, then scales
    /// to length 1. The triangle (0,0,0), (0,1,0), (1,0,0) gives (0,0,-1), towards the side that
    /// sees it clockwise.
    /// </summary>
    static Vector3[] FaceNormals(Vector3[] v, int[] tris)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = v[tris[i]];
            var f = Vector3.Cross(v[tris[i + 1]] - a, v[tris[i + 2]] - a);
            n[tris[i]] += f; n[tris[i + 1]] += f; n[tris[i + 2]] += f;
        }
        // A vertex in no triangle, or only in degenerate ones, sums to zero and gets +z, as
        // normalising zero would give NaN.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitZ;
        return n;
    }

    // ---------------------------------------------------------------- textures

    /// <summary>The GPU texture of a texture or render target, for the interface renderer.</summary>
    internal RlTexture GpuTextureOf(Texture? tex) => TextureFor(tex);

    RlTexture TextureFor(Texture? tex) => TextureFor(tex, out _);

    /// <summary>The GPU texture; <paramref name="opaque"/> when every texel has full alpha (raylib's white fallback does).</summary>
    RlTexture TextureFor(Texture? tex, out bool opaque)
    {
        var fallback = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        opaque = true;
        switch (tex)
        {
            case null: return fallback;
            case { destroyed: true }: return fallback;
            case Texture2D t2: { var t = EnsureTexture(t2, out var g); opaque = g.opaque; return t; }
            // The content of a render texture is not inspected, so it counts as translucent and
            // its draws are blended.
            case RenderTexture rt: opaque = false; return EnsureTarget(rt).target.Texture;
            default: return fallback;
        }
    }

    /// <summary>
    /// Looks at bytes 3, 7, 11 and so on, the alpha of each RGBA texel; an empty span counts as
    /// opaque.
    /// </summary>
    internal static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>
    /// A new version at the same size is written into the existing GL texture; another size needs a
    /// new one, and the old is released first.
    /// </summary>
    RlTexture EnsureTexture(Texture2D tex, out GpuTexture gpuOut)
    {
        var gpu = tex.native as GpuTexture;
        if (gpu is not null && gpu.texture.Width == tex.width && gpu.texture.Height == tex.height)
        {
            if (tex.nativeVersion != tex.version)
            {
                fixed (byte* p = tex.PixelSpan) Raylib.UpdateTexture(gpu.texture, p);
                gpu.opaque = AllOpaque(tex.PixelSpan);
                tex.nativeVersion = tex.version;
            }
        }
        else
        {
            if (gpu is not null) Release(gpu);
            gpu = new GpuTexture();
            uint id;
            fixed (byte* p = tex.PixelSpan) id = Rlgl.LoadTexture(p, tex.width, tex.height, PixelFormat.UncompressedR8G8B8A8, 1);
            gpu.texture = new RlTexture { Id = id, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu.opaque = AllOpaque(tex.PixelSpan);
            tex.native = gpu;
            tex.nativeVersion = tex.version;
            natives.Add(gpu);
            ApplySampling(tex, gpu.texture, true);
        }
        // Does nothing after a fresh upload; it catches a filter or wrap mode changed without a
        // new version.
        ApplySampling(tex, gpu.texture, false);
        gpuOut = gpu;
        return gpu.texture;
    }

    /// <summary>
    /// A new GL texture needs force, because the remembered modes may already match the engine's
    /// while the GL object has not been given them.
    /// </summary>
    static void ApplySampling(Texture tex, RlTexture t, bool force)
    {
        if (!force && tex.nativeFilter == tex.filterMode && tex.nativeWrap == tex.wrapMode) return;
        Raylib.SetTextureFilter(t, tex.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, tex.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        tex.nativeFilter = tex.filterMode;
        tex.nativeWrap = tex.wrapMode;
    }

    /// <summary>
    /// Makes the framebuffer on first use, whether that is a camera, a draw that samples it or a
    /// read-back.
    /// </summary>
    GpuTarget EnsureTarget(RenderTexture rt)
    {
        if (rt.native is GpuTarget g && g.target.Texture.Width == rt.width) return g;
        if (rt.native is GpuTarget old) Release(old);
        g = new GpuTarget { target = Raylib.LoadRenderTexture(rt.width, rt.height) };
        // Making a framebuffer unbinds the current one; a texture first used inside a window camera's draws must not send the rest to the window.
        if (sceneBound && !cameraOnTarget) Rlgl.EnableFramebuffer(sceneTarget.Id);
        rt.native = g;
        rt.created = true;
        natives.Add(g);
        ApplySampling(rt, g.target.Texture, true);
        return g;
    }

    /// <summary>The raylib texture behind an engine texture, for the interface's drawing.</summary>
    internal RlTexture NativeTexture(Texture tex) => TextureFor(tex);

    // ---------------------------------------------------------------- quads

    public void BeginQuads(Texture? texture, bool writeDepth)
    {
        // Flushes first, since blending, culling and depth writes apply to the whole queue when it
        // is drawn.
        Rlgl.DrawRenderBatchActive();
        SetBlending(true);
        Rlgl.DisableBackfaceCulling();
        if (writeDepth) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        quadTextureId = (int)TextureFor(texture).Id;
        Rlgl.SetTexture((uint)quadTextureId);
        Rlgl.Begin(RlQuads);
    }

    /// <summary>
    /// Works only between BeginQuads and EndQuads. Corners go round the quad and uv holds two
    /// opposite ones: (0, 0, 1, 1) gives c0 (0,0), c1 (1,0), c2 (1,1) and c3 (0,1).
    /// </summary>
    public void Quad(in Vector3 c0, in Vector3 c1, in Vector3 c2, in Vector3 c3, in Vector4 uv, in Color color)
    {
        byte r = color.R8, g = color.G8, b = color.B8, a = color.A8;
        Rlgl.Color4ub(r, g, b, a); Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex3f(c0.X, c0.Y, c0.Z);
        Rlgl.Color4ub(r, g, b, a); Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex3f(c1.X, c1.Y, c1.Z);
        Rlgl.Color4ub(r, g, b, a); Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex3f(c2.X, c2.Y, c2.Z);
        Rlgl.Color4ub(r, g, b, a); Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex3f(c3.X, c3.Y, c3.Z);
    }

    public void EndQuads()
    {
        Rlgl.End();
        // The queue goes out while depth writes are still as BeginQuads set them; turned on
        // earlier, translucent quads could hide one another.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
    }

    // ---------------------------------------------------------------- read-back

    public void ReadPixels(RenderTexture? source, Rect rect, Texture2D dst, int destX, int destY)
    {
        Rlgl.DrawRenderBatchActive();
        Image img;
        bool topDown;
        if (source is not null)
        {
            var g = EnsureTarget(source);
            img = Raylib.LoadImageFromTexture(g.target.Texture);
            topDown = false; // GL keeps render-texture rows bottom first, as textures here do
        }
        else
        {
            img = Raylib.LoadImageFromScreen();
            topDown = true;
        }
        try
        {
            // A failed read gives no data; dst then stays as it was, and the finally block still
            // runs.
            if (img.Data == null) return;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height;
            var src = new ReadOnlySpan<byte>(img.Data, w * h * 4);
            var dstPixels = dst.GetRawTextureData();
            int x0 = (int)rect.x, y0 = (int)rect.y, rw = (int)rect.width, rh = (int)rect.height;
            for (int y = 0; y < rh; y++)
            {
                int sy = y0 + y, dy = destY + y;
                // A negative value cast to uint becomes huge, so one comparison rejects both ends.
                // Pixels of dst with no source keep their values.
                if ((uint)sy >= (uint)h || (uint)dy >= (uint)dst.height) continue;
                // Row 0 is the bottom one for the caller: with 720 rows read from the window it
                // comes from image row 719.
                int srcRow = topDown ? h - 1 - sy : sy;
                for (int x = 0; x < rw; x++)
                {
                    int sx = x0 + x, dx = destX + x;
                    if ((uint)sx >= (uint)w || (uint)dx >= (uint)dst.width) continue;
                    int si = (srcRow * w + sx) * 4, di = (dy * dst.width + dx) * 4;
                    dstPixels[di] = src[si]; dstPixels[di + 1] = src[si + 1]; dstPixels[di + 2] = src[si + 2]; dstPixels[di + 3] = src[si + 3];
                }
            }
        }
        finally { Raylib.UnloadImage(img); }
    }

    // ---------------------------------------------------------------- resources, settings, timing

    public void Release(object native)
    {
        // Frees the GPU side only. The resource's native field still points at the emptied object,
        // so a caller that goes on using the resource has to replace it.
        switch (native)
        {
            case GpuMesh m when m.valid: Raylib.UnloadMesh(m.mesh); m.valid = false; break;
            case GpuTexture t when t.texture.Id != 0: Rlgl.UnloadTexture(t.texture.Id); t.texture.Id = 0; break;
            case GpuTarget r when r.target.Id != 0: Raylib.UnloadRenderTexture(r.target); r.target.Id = 0; break;
        }
        natives.Remove(native);
    }

    public void SetVSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public void BeginFrameTiming()
    {
        frameStart = Stopwatch.GetTimestamp();
        if (queries[0] == 0) return;
        // Three queries in turn: the result of one from two frames ago is normally ready without a stall.
        int slot = queryFrame % queries.Length;
        // In frame 5 the slot is 2 and the oldest is 0, begun in frame 3. In frames 0 and 1 that
        // slot has not been issued yet.
        int oldest = (queryFrame + 1) % queries.Length;
        // A result that is not ready leaves lastGpuMs at its previous value instead of waiting for
        // the GPU.
        if (queryIssued[oldest] && GlNative.TryResult(queries[oldest]) is ulong ns)
        {
            lastGpuMs = ns / 1_000_000.0;
            queryIssued[oldest] = false;
        }
        // Draws queued before the timer starts are sent first, so they are not charged to it.
        Rlgl.DrawRenderBatchActive();
        GlNative.BeginTimer(queries[slot]);
        timerRunning = true;
    }

    /// <summary>
    /// Returns GPU time once a query has finished, and that belongs to an earlier frame; until then
    /// it returns submitMs, the CPU time since BeginFrameTiming.
    /// </summary>
    public double EndFrameTiming(out bool fromGpu, out double submitMs)
    {
        // Flush what the interface queued, so its draws count as submitted this frame.
        Rlgl.DrawRenderBatchActive();
        submitMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        if (timerRunning)
        {
            GlNative.EndTimer();
            // Marks the slot that BeginFrameTiming started, so queryFrame may only be raised
            // afterwards.
            queryIssued[queryFrame % queries.Length] = true;
            queryFrame++;
            timerRunning = false;
        }
        if (lastGpuMs > 0) { fromGpu = true; return lastGpuMs; }
        fromGpu = false;
        return submitMs;
    }

    /// <summary>
    /// Needs the GL context still alive, so it has to run before the window closes.
    /// </summary>
    public void Dispose()
    {
        // Walks a copy, because Release removes entries from natives.
        foreach (var n in natives.ToArray()) Release(n);
        ReleaseShadowTarget();
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        Raylib.UnloadShader(edgeSmooth);
        foreach (var p in lit) Raylib.UnloadShader(p.shader);
        foreach (var p in unlit) Raylib.UnloadShader(p.shader);
        Raylib.UnloadShader(projector.shader);
    }
}
