/*
 * Draws each frame by collecting the registered renderers and projectors into one reused item
 * array per camera, sorting it and passing the items to a render backend. OnRender fixes the
 * order: choose the light, sort the cameras, build the shadow map, draw the enabled cameras, then
 * report visibility changes. While a camera collects, renderers call back into AddItem, which
 * measures depth with the view that RenderCamera has just stored. The item array, plane arrays and
 * lighting are shared scratch state, so one camera must finish before the next begins.
 */
using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Draws the scene: every enabled camera in depth order, each with its renderers culled to its view and
/// layers, opaque queues first and transparent ones back to front; then tells renderers whether any
/// camera saw them. Runs in the render phase before the interface (which uses orders of 100 and up).
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    public override int order => 10;

    IRenderBackend? _backend;
    /// <summary>
    /// The backend is chosen on first access, by the type of the graphics device, and then kept
    /// until Dispose. Code that must not create one reads _backend instead.
    /// </summary>
    internal IRenderBackend backend => _backend ??= context.graphics is RaylibGraphicsDevice ? new RaylibRenderBackend() : new NullRenderBackend();

    /// <summary>
    /// Each renderer stores its own position here in registryIndex, with -1 meaning unregistered,
    /// so it can be removed without a search.
    /// </summary>
    readonly List<Renderer> renderers = new();
    readonly List<Camera> cameras = new();
    readonly List<Light> lights = new();
    readonly List<ParticleSystem> particleSystems = new();
    readonly List<Projector> projectors = new();
    readonly List<Camera> orderedCameras = new();
    /// <summary>
    /// Filled by both Unregister and UpdateVisibility, and emptied once UpdateVisibility has told
    /// the behaviours.
    /// </summary>
    readonly List<(Renderer renderer, bool visible)> visibilityChanges = new();
    // A cached delegate: sorting through an IComparer would wrap it in a new delegate every call.
    readonly Comparison<DrawItem> compare = new DrawItemComparer().Compare;
    readonly Vector4[] planes = new Vector4[6];
    /// <summary>
    /// Used first for the light's box in the shadow pass, then refilled for each projector; the two
    /// uses do not overlap.
    /// </summary>
    readonly Vector4[] projectorPlanes = new Vector4[6];
    Light? shadowLight;

    /// <summary>
    /// Grows by doubling and keeps its size between cameras; only the first itemCount entries are
    /// in use.
    /// </summary>
    DrawItem[] items = new DrawItem[256];
    int itemCount;
    Matrix4x4 collectView;
    /// <summary>
    /// True while OnRender runs. RenderCameraNow and ReadPixels use it to tell whether the screen
    /// can be drawn or read.
    /// </summary>
    bool inFrame;
    bool timingStarted;

    internal FrameLighting lighting;
    internal RenderTexture? activeTarget;
    internal ShadowQuality shadows = ShadowQuality.All;
    internal int vSyncCount = 1;
    internal Color ambientLight = new(0.42f, 0.45f, 0.5f);
    internal float shadowDistance = 40f;

    /// <summary>Renderers drawn into the shadow map in the last frame.</summary>
    public int shadowCastersLastFrame { get; private set; }

    /// <summary>Draw calls issued in the last rendered frame (all cameras).</summary>
    public int drawCallsLastFrame { get; private set; }
    /// <summary>
    /// Running count for the current frame, copied to drawCallsLastFrame once the cameras are done.
    /// </summary>
    int drawCalls;

    /// <summary>When set, every draw is logged in <see cref="drawLog"/> (tests read the order).</summary>
    internal bool recordDraws;
    internal readonly List<(Camera camera, Renderer renderer, Material material)> drawLog = new();

    // Frame timings, newest at (timingHead - 1).
    readonly FrameTiming[] timingRing = new FrameTiming[128];
    /// <summary>
    /// timingHead is the next slot to write, timingCount stops at the ring's length, and
    /// capturedCount limits what LatestTimings hands out.
    /// </summary>
    int timingHead, timingCount, capturedCount;

    Material? defaultSprite, defaultParticle, defaultProjector;
    Texture2D? softDisc;

    /// <summary>
    /// The default materials are made on first use and then shared by everything that falls back to
    /// them, so editing one changes all its users.
    /// </summary>
    internal Material DefaultSpriteMaterial => defaultSprite ??= new Material(Shader.SpritesDefault) { name = "Default Sprite" };
    internal Material DefaultParticleMaterial => defaultParticle ??= new Material(Shader.Particles) { name = "Default Particle" };
    internal Material DefaultProjectorMaterial => defaultProjector ??= new Material(Shader.SpritesDefault) { name = "Blob Shadow", color = new Color(0, 0, 0, 0.6f) };

    /// <summary>A white disc fading to clear at its rim: blob shadows and round particles.</summary>
    internal Texture2D SoftDisc => softDisc ??= MakeSoftDisc(64);

    internal int cameraCount => cameras.Count;

    // ---------------------------------------------------------------- registries

    internal void Register(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
        if (r is ParticleSystem ps) particleSystems.Add(ps);
    }

    internal void Unregister(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0) return;
        int last = renderers.Count - 1;
        // The last renderer moves into the freed slot, which avoids shifting the list but changes
        // its order. Removing A from A, B, C leaves C, B, with C's index set to 0.
        renderers[i] = renderers[last];
        renderers[i].registryIndex = i;
        renderers.RemoveAt(last);
        // Must come after the moved renderer's index is written: when r is itself the last entry,
        // that write lands on r and this one has to win.
        r.registryIndex = -1;
        if (r is ParticleSystem ps) particleSystems.Remove(ps);
        if (r.visible)
        {
            // UpdateVisibility walks registered renderers only, so a visible one that leaves must
            // queue its own invisible event here. It is delivered at the end of the next OnRender.
            r.visible = false;
            visibilityChanges.Add((r, false));
        }
    }

    /// <summary>
    /// For cameras, projectors and lights registryIndex is only a registered flag, not a position.
    /// Remove searches the list but keeps the order of the rest, which decides ties between cameras
    /// and which light is used.
    /// </summary>
    internal void Register(Camera c) { if (c.registryIndex < 0) { c.registryIndex = 1; cameras.Add(c); } }
    internal void Unregister(Camera c) { if (c.registryIndex >= 0) { c.registryIndex = -1; cameras.Remove(c); } }
    internal void Register(Projector p) { if (p.registryIndex < 0) { p.registryIndex = 1; projectors.Add(p); } }
    internal void Unregister(Projector p) { if (p.registryIndex >= 0) { p.registryIndex = -1; projectors.Remove(p); } }
    internal void Register(Light l) { if (l.registryIndex < 0) { l.registryIndex = 1; lights.Add(l); } }
    internal void Unregister(Light l) { if (l.registryIndex >= 0) { l.registryIndex = -1; lights.Remove(l); } }

    internal Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            // The lowest depth wins among tagged cameras; the strict comparison leaves a tie with
            // the one registered first.
            foreach (var c in cameras)
                if (c.CompareTag("MainCamera") && (best is null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    internal Camera[] AllCameras()
    {
        SortCameras();
        return orderedCameras.ToArray();
    }

    // ---------------------------------------------------------------- the frame

    protected internal override void OnLateUpdate()
    {
        context.GetSystem<FrameTimingSystem>();
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        for (int i = 0; i < particleSystems.Count; i++)
        {
            var ps = particleSystems[i];
            ps.Simulate(ps.useUnscaledTime ? udt : dt);
        }
    }

    protected internal override void OnRender()
    {
        inFrame = true;
        backend.BeginFrameTiming();
        timingStarted = true;
        drawCalls = 0;
        if (recordDraws) drawLog.Clear();
        backend.BeginScene(context.clearColor);
        // Has to run before RenderShadowMap, which needs shadowLight and writes its results into
        // the lighting value made here.
        ComputeLighting();
        // Also needed before the shadow map, which falls back to the first enabled camera in this
        // order when there is no main camera.
        SortCameras();
        RenderShadowMap();
        for (int i = 0; i < orderedCameras.Count; i++)
        {
            var cam = orderedCameras[i];
            if (cam.isActiveAndEnabled) RenderCamera(cam);
        }
        backend.EndScene();
        drawCallsLastFrame = drawCalls;
        // Runs after the last camera because seenThisFrame gathers the views of them all.
        UpdateVisibility();
        inFrame = false;
    }

    internal void EndFrameTiming()
    {
        // Lets one OnRender produce at most one timing entry, and ignores calls made before
        // anything was rendered.
        if (!timingStarted) return;
        timingStarted = false;
        double t = backend.EndFrameTiming(out bool gpu, out double submit);
        timingRing[timingHead] = new FrameTiming
        {
            gpuFrameTime = t,
            cpuRenderTime = submit,
            cpuFrameTime = Time.unscaledDeltaTime * 1000.0,
            measuredOnGpu = gpu,
            frameIndex = context.frameCount,
        };
        timingHead = (timingHead + 1) % timingRing.Length;
        if (timingCount < timingRing.Length) timingCount++;
    }

    internal void CaptureTimings() => capturedCount = timingCount;

    internal int LatestTimings(int count, FrameTiming[] into)
    {
        int n = Math.Min(count, capturedCount);
        // Copies newest first, so the caller's array must hold n entries. Adding twice the ring
        // length keeps the index from going negative: with timingHead at 2 and i at 2, -1 + 256
        // wraps to slot 127.
        for (int i = 0; i < n; i++)
            into[i] = timingRing[(timingHead - 1 - i + timingRing.Length * 2) % timingRing.Length];
        return n;
    }

    /// <summary>
    /// A stable insertion sort by rising depth: cameras of equal depth stay in registration order.
    /// Depths 0, 2, 1 come out as 0, 1, 2, the last one stepping past a single entry.
    /// </summary>
    void SortCameras()
    {
        orderedCameras.Clear();
        foreach (var c in cameras)
        {
            int i = orderedCameras.Count;
            while (i > 0 && orderedCameras[i - 1].depth > c.depth) i--;
            orderedCameras.Insert(i, c);
        }
    }

    void ComputeLighting()
    {
        // Starting from a new value clears the previous light and shadow results, so a scene
        // without an active light gets ambient only.
        lighting = new FrameLighting { ambient = ambientLight };
        shadowLight = null;
        foreach (var l in lights)
        {
            if (!l.isActiveAndEnabled) continue;
            shadowLight = l;
            lighting.hasLight = true;
            var d = l.direction;
            // A zero direction cannot be normalised without giving NaN, so it becomes straight
            // down.
            lighting.direction = d.LengthSquared() > 0 ? Vector3.Normalize(d) : -Vector3.UnitY;
            lighting.color = l.color * l.intensity;
            // Only the first active light in registration order lights the scene; later ones have
            // no effect.
            break;
        }
    }

    internal void RenderCameraNow(Camera cam)
    {
        if (cam.targetTexture is null && backend.drawsPixels && !inFrame)
        {
            context.log.Write(LogLevel.Warning, $"Camera '{cam.name}' has no target texture and the frame is not being drawn; nothing rendered.");
            return;
        }
        // Inside a frame OnRender has already prepared lighting and shadows, so they are reused;
        // outside one they must be computed first.
        if (!inFrame) { ComputeLighting(); RenderShadowMap(); }
        RenderCamera(cam);
    }

    void RenderCamera(Camera cam)
    {
        var b0 = backend;
        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        var viewProj = view * proj;
        ExtractPlanes(viewProj);
        // AddItem reads this, so it has to be set before any Collect call.
        collectView = view;
        itemCount = 0;
        int mask = cam.cullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.isActiveAndEnabled || !r.HasContent) continue;
            // Bit n of the mask stands for layer n: a mask of 5 admits layers 0 and 2.
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            if (!InFrustum(planes, r.bounds)) continue;
            // Marks the renderer as seen once it passes the culling tests, whether or not Collect
            // adds any items.
            r.seenThisFrame = true;
            r.Collect(this, cam);
        }
        // Projected draws are collected after the renderers' own, so their sequence numbers are
        // higher.
        for (int p = 0; p < projectors.Count; p++) CollectProjected(projectors[p], mask);
        // Order only matters to pixels and to tests reading the draw log.
        if (b0.drawsPixels || recordDraws) items.AsSpan(0, itemCount).Sort(compare);

        var pr = cam.pixelRect;
        var rot = cam.transform.rotation;
        var setup = new CameraSetup
        {
            target = cam.targetTexture,
            x = (int)pr.x, y = (int)pr.y, width = (int)pr.width, height = (int)pr.height,
            clearFlags = cam.clearFlags,
            background = cam.backgroundColor,
            horizon = cam.horizonColor,
            view = view,
            projection = proj,
            right = Vector3.Transform(Vector3.UnitX, rot),
            up = Vector3.Transform(Vector3.UnitY, rot),
        };
        var b = backend;
        b.BeginCamera(setup);
        for (int i = 0; i < itemCount; i++)
        {
            ref var item = ref items[i];
            // An item with a projector means the renderer's mesh is drawn again with the
            // projector's material; otherwise the renderer draws itself.
            if (item.projector is Projector pj) DrawProjected(pj, item);
            else item.renderer.Draw(this, item, cam);
            drawCalls++;
            if (recordDraws) drawLog.Add((cam, item.renderer, item.material));
        }
        b.EndCamera();
        // Drop references so destroyed objects are not kept alive by the list.
        Array.Clear(items, 0, itemCount);
    }

    /// <summary>
    /// Depth is the centre's Z in the current camera's view. The sequence records the order of
    /// adding, which Span.Sort does not preserve by itself.
    /// </summary>
    internal void AddItem(Renderer r, Material m, int materialIndex, Vector3 center, int queue)
    {
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        items[itemCount] = new DrawItem
        {
            renderer = r, material = m, materialIndex = materialIndex, queue = queue,
            depth = Vector3.Transform(center, collectView).Z, sequence = itemCount, center = center,
        };
        itemCount++;
    }

    void UpdateVisibility()
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            bool now = r.seenThisFrame;
            // Reset here so the next frame starts unseen; a renderer that no camera reaches then
            // turns invisible.
            r.seenThisFrame = false;
            if (now == r.visible) continue;
            r.visible = now;
            visibilityChanges.Add((r, now));
        }
        if (visibilityChanges.Count == 0) return;
        // An index loop, because a callback may disable a renderer and so append to this list
        // through Unregister. Such entries are handled in the same pass, where a foreach would
        // throw.
        for (int i = 0; i < visibilityChanges.Count; i++)
        {
            var (r, visible) = visibilityChanges[i];
            if (r.destroyed || r.owner is null) continue;
            var comps = r.owner.components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not Behaviour beh || !beh.enabledInLoop) continue;
                // Each callback is caught separately, so one that throws is logged and the
                // remaining behaviours still get theirs.
                try { if (visible) beh.OnBecameVisible(); else beh.OnBecameInvisible(); }
                catch (Exception e) { context.log.Write(LogLevel.Error, $"{beh.GetType().Name} on '{r.owner.name}': {e}"); }
            }
        }
        visibilityChanges.Clear();
    }

    // ---------------------------------------------------------------- culling

    void ExtractPlanes(in Matrix4x4 m) => ExtractPlanes(m, planes);

    static void ExtractPlanes(in Matrix4x4 m, Vector4[] planes)
    {
        // Row-vector clip = v * M: each plane is column 4 plus or minus another column.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // A point is inside when -w <= x <= w, and likewise for y and z, so plane 0 tests x + w >=
        // 0 and plane 1 tests w - x >= 0. The planes are not normalised, which is enough for sign
        // tests.
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    /// <summary>
    /// Rejects a box only when it lies wholly behind one plane, so some boxes near a corner of the
    /// frustum pass though they are outside. For plane (1, 0, 0, 5) and centre x = -7, d is -2: an
    /// extent of 1 gives -1 and is rejected, an extent of 2 gives 0 and is kept.
    /// </summary>
    static bool InFrustum(Vector4[] planes, in Bounds b)
    {
        var c = b.center; var e = b.extents;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (d + r < 0) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- projectors and shadows

    void CollectProjected(Projector p, int cameraMask)
    {
        if (!p.isActiveAndEnabled) return;
        // A missing or destroyed material falls back to the shared blob shadow material.
        var m = p.material is Material pm && !pm.destroyed ? pm : DefaultProjectorMaterial;
        ExtractPlanes(p.viewProjectionMatrix, projectorPlanes);
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || !r.isActiveAndEnabled || !r.HasContent) continue;
            int layerBit = 1 << r.gameObject.layer;
            if ((cameraMask & layerBit) == 0 || (p.ignoreLayers & layerBit) != 0) continue;
            var b = r.bounds;
            // The mesh must be in both the camera's view and the projector's volume, or the extra
            // draw would show nothing.
            if (!InFrustum(planes, b) || !InFrustum(projectorPlanes, b)) continue;
            AddItem(r, m, 0, b.center, RenderQueue.AlphaTest - 50);
            // AddItem takes no projector, so it is attached to the item just added. RenderCamera
            // picks the draw path by this field.
            items[itemCount - 1].projector = p;
        }
    }

    void DrawProjected(Projector p, in DrawItem item)
    {
        // The cast holds because CollectProjected adds items for mesh renderers only.
        var r = (MeshRenderer)item.renderer;
        if (r.drawnMesh is not Mesh mesh) return;
        backend.DrawProjected(mesh, r.transform.localToWorldMatrix, item.material, item.material.mainTexture ?? SoftDisc,
            p.viewProjectionMatrix, p.transform.forward);
    }

    /// <summary>
    /// Renders the casters into the light's shadow map: an orthographic box around the part of the main
    /// camera's view within the shadow distance, its centre snapped to whole texels so shadows do not
    /// shimmer as the camera moves.
    /// </summary>
    void RenderShadowMap()
    {
        // Stays false through every early return below, and turns true only after the shadow pass
        // has been completed.
        lighting.shadows = false;
        shadowCastersLastFrame = 0;
        var light = shadowLight;
        if (light is null || light.shadows == LightShadows.None || shadows == ShadowQuality.Disable) return;
        var cam = MainCamera;
        if (cam is null) for (int i = 0; i < orderedCameras.Count && cam is null; i++) if (orderedCameras[i].isActiveAndEnabled) cam = orderedCameras[i];
        if (cam is null) return;

        var rot = light.transform.rotation;
        // The inverse rotation takes world points into the light's axes, where the box can be
        // measured and snapped.
        var toLight = Quaternion.Inverse(rot);
        float near = cam.nearClipPlane, far = MathF.Min(cam.farClipPlane, shadowDistance);
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        var center = Vector3.Zero;
        for (int c = 0; c < 8; c++)
        {
            // The bits of c pick the corner: bit 0 is x, bit 1 is y, bit 2 is near or far. So c =
            // 5 is the point (1, 0) on the far side.
            var w = cam.ViewportToWorldPoint(new Vector3(c & 1, (c >> 1) & 1, (c & 4) == 0 ? near : far));
            center += w;
            var l = Vector3.Transform(w, toLight);
            mn = Vector3.Min(mn, l); mx = Vector3.Max(mx, l);
        }
        center /= 8;
        // A sphere around the view slice: its size does not change as the camera turns.
        float radius = 0;
        for (int c = 0; c < 8; c++)
            radius = MathF.Max(radius, Vector3.Distance(center, cam.ViewportToWorldPoint(new Vector3(c & 1, (c >> 1) & 1, (c & 4) == 0 ? near : far))));
        // Rounding up absorbs small float differences in the radius, which would otherwise change
        // the texel size and undo the snapping.
        radius = MathF.Ceiling(radius);
        var cl = Vector3.Transform(center, toLight);
        // World size of one shadow texel. With radius 32 and a shadowTexel of 1/1024 it is 0.0625,
        // and a centre at 1.30 snaps down to 1.25.
        float texel = 2 * radius * backend.shadowTexel;
        cl.X = MathF.Floor(cl.X / texel) * texel;
        cl.Y = MathF.Floor(cl.Y / texel) * texel;
        const float casterReach = 60f; // casters up to this far towards the light still throw shadows
        // The eye is placed in light space, casterReach before the nearest corner, and then
        // rotated back into the world.
        var eye = Vector3.Transform(new Vector3(cl.X, cl.Y, mn.Z - casterReach), rot);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye), out var view);
        // The depth range runs from the pulled-back eye past the farthest corner: a slice from -10
        // to 30 needs 40 + 60 + 1 = 101.
        var proj = Camera.BuildProjection(true, 0, radius, 1f, 0.01f, mx.Z - mn.Z + casterReach + 1f);
        var vp = view * proj;

        if (!backend.BeginShadowPass(view, proj)) return;
        ExtractPlanes(vp, projectorPlanes);
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || r.shadowCastingMode == ShadowCastingMode.Off || !r.isActiveAndEnabled || !r.HasContent) continue;
            // See-through surfaces (ghosts, glass) throw no shadow.
            if (r.sharedMaterial is not Material m0 || m0.shader.blended) continue;
            // Tested against the light's box, not the camera's view, so objects off screen can
            // still cast shadows into it.
            if (!InFrustum(projectorPlanes, r.bounds)) continue;
            backend.DrawShadowCaster(r.drawnMesh!, r.transform.localToWorldMatrix);
            shadowCastersLastFrame++;
        }
        backend.EndShadowPass();
        lighting.shadows = true;
        // Soft shadows need both the light and the quality setting to ask for them.
        lighting.softShadows = light.shadows == LightShadows.Soft && shadows == ShadowQuality.All;
        lighting.shadowStrength = Mathf.Clamp01(light.shadowStrength);
        // Must be the same matrix the casters were drawn with, or lookups into the map would not
        // line up.
        lighting.lightViewProjection = vp;
    }

    // ---------------------------------------------------------------- read-back, settings, resources

    internal void ReadPixels(RenderTexture? source, Rect rect, Texture2D destination, int destX, int destY)
    {
        // A null source is the screen, whose pixels can be read only while the frame is being
        // drawn; a render texture has no such limit.
        if (source is null && !inFrame && backend.drawsPixels)
        {
            context.log.Write(LogLevel.Warning, "ReadPixels from the screen outside the frame's drawing reads nothing.");
            return;
        }
        backend.ReadPixels(source, rect, destination, destX, destY);
    }

    internal void SetVSync(int count)
    {
        vSyncCount = count;
        backend.SetVSync(count > 0);
    }

    /// <summary>Frees the GPU copy of a mesh or texture (when it is destroyed or released).</summary>
    internal static void ReleaseNative(Mesh mesh)
    {
        if (mesh.native is null) return;
        // Reads _backend rather than backend, so releasing something does not create a backend.
        // The handle is cleared even when there is no context or backend, which makes a second
        // call do nothing.
        EngineContext.Current?.FindSystem<RenderSystem>()?._backend?.Release(mesh.native);
        mesh.native = null;
    }

    internal static void ReleaseNative(Texture tex)
    {
        if (tex.native is null) return;
        EngineContext.Current?.FindSystem<RenderSystem>()?._backend?.Release(tex.native);
        tex.native = null;
    }

    static Texture2D MakeSoftDisc(int size)
    {
        var t = new Texture2D(size, size) { name = "Soft Disc", wrapMode = TextureWrapMode.Clamp };
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples at pixel centres, scaled so the distance is 0 in the middle and 1 at the
                // rim.
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01(1f - d);
                // Smooths the linear fade so it flattens at both ends: a = 0.5 stays 0.5, while a
                // = 0.25 drops to about 0.16.
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }

    public override void Dispose()
    {
        _backend?.Dispose();
        _backend = null;
    }
}
