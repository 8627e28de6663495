using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrelmoor.Engine;

/// <summary>The 3D view: gathering what the camera sees into instanced batches, then drawing them lit.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    void Draw3D(Camera cam)
    {
        var ct = cam.transform;
        var eye = ct.position;
        var fwd = ct.forward;
        var up = ct.up;
        var aspect = Screen.width / (float)Math.Max(1, Screen.height);
        var near = MathF.Max(0.01f, cam.nearClipPlane);
        // The preset's draw distance ends the view; the fog is thick by then, so nothing pops in.
        var far = MathF.Max(near + 0.1f, MathF.Min(cam.farClipPlane, QualitySettings.drawDistance));
        if (QualitySettings.shadowSoftness != litSoftness) LoadLit(QualitySettings.shadowSoftness);
        cache.SetTrilinear(QualitySettings.preset == QualityPreset.High);

        watch.Restart();
        Collect(cam, eye, aspect, near, far);
        var tCollect = watch.Elapsed.TotalMilliseconds;

        // The sun: the first directional light; without one, a soft default from above.
        Light? sun = null;
        foreach (var l in SceneManager.Enabled<Light>())
            if (l.type == LightType.Directional) { sun = l; break; }
        var sunDir = sun is not null ? Vector3.Normalize(sun.transform.forward) : Vector3.Normalize(new Vector3(0.3f, -1, 0.4f));
        var sunColor = sun is not null ? sun.color * sun.intensity : new Color(0.8f, 0.8f, 0.8f);
        var castShadows = (sun?.shadows ?? false) && QualitySettings.shadowResolution > 0;

        var lightVP = Matrix4x4.Identity;
        FrameProfiler.Enter(FramePhase.Shadows);
        if (castShadows)
        {
            // Centred on the ground ahead of the camera: the near ground is where shadows show.
            var ahead = fwd with { Y = 0 };
            var focus = eye + (ahead.LengthSquared() > 1e-4f ? Vector3.Normalize(ahead) : Vector3.Zero) * ShadowLead;
            if (ShadowPass(focus, sunDir, QualitySettings.shadowResolution) is { } vp) lightVP = vp;
            else castShadows = false;
        }
        var tShadow = watch.Elapsed.TotalMilliseconds;
        FrameProfiler.Enter(FramePhase.World);

        // Main pass, into the 3D view's own picture when it is smoothed or drawn smaller.
        var ownPicture = BeginEdgePass();
        var clear = cam.drawSky ? RenderSettings.fogColor : cam.backgroundColor;
        Raylib.ClearBackground(ToRl(clear));
        var camera = new Camera3D(M(eye), M(eye + fwd), M(up), cam.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        var proj = Raymath.MatrixPerspective(cam.fieldOfView * Mathf.Deg2Rad, aspect, near, far);
        Rlgl.SetMatrixProjection(proj);
        var view = Raymath.MatrixLookAt(M(eye), M(eye + fwd), M(up));
        Rlgl.SetMatrixModelView(view);
        var viewProj = Raymath.MatrixMultiply(view, proj);

        // Both surface shaders take the frame's uniforms; the material's go on whichever draws it.
        var amb = RenderSettings.ambientLight;
        // Sunlight thrown back by the ground, warm like dirt and dry grass.
        var sunHeight = MathF.Max(-sunDir.Y, 0);
        var density = FogDensity(far);
        for (var i = lits.Length - 1; i >= 0; i--)
        {
            UseLit(i);
            SetMatrix(litLocs["viewProj"], viewProj);
            SetMatrix(litLocs["lightVP"], lightVP);
            SetVec3("sunDir", M(sunDir));
            SetVec3("sunColor", sunColor);
            SetVec3("ambientSky", amb * 1.15f);
            SetVec3("ambientGround", amb * 0.7f);
            SetVec3("bounceColor", new Vector3(sunColor.r * 0.95f, sunColor.g * 0.85f, sunColor.b * 0.7f) * (0.3f * sunHeight));
            SetVec3("fogColor", RenderSettings.fogColor);
            SetFloat("fogScale", density * density * 1.442695f);
            SetVec3("viewPos", M(eye));
            SetFloat("texelSize", 1f / Math.Max(1, shadowSize));
            SetInt("texture0", 0);
            SetInt("shadowMap", 1);
        }
        BindShadowMap(0);

        // Opaque surfaces overwrite what is behind them: blending would read every pixel back for nothing.
        Rlgl.DisableColorBlend();
        lastMaterial = null;
        if (castShadows) MarkShadowReceivers();
        shadowsCast = castShadows;
        var n = FillInstances(opaque);
        // Software GL fills pixels on its own threads, but only from what it has been handed, in order. The
        // ground-like batches the shadow map reaches fill most of the picture and cost the most a pixel, so
        // they go first and are handed over at once: the rasteriser works on them while the rest is
        // submitted. That costs shading the ground under the things on it, and saves far more waiting.
        // The first of them waits for the shadow map's drawing, and for everything handed over by then and
        // not yet drawn, which is why nothing else goes before them.
        BindShadowMap(castShadows ? shadowDepthTex : 0);
        // Without a map, all of the ground goes first.
        bool Near(Batch b) => !castShadows || b.receivesShadow;
        foreach (var b in opaque)
            if (b.GroundLike && Near(b)) DrawBatch(b, litInstanceLoc);
        Gl.Flush();
        // Then the ground and things the map doesn't reach, handed over as well, then the near small things.
        foreach (var b in opaque)
            if (b.GroundLike && !Near(b)) DrawBatch(b, litInstanceLoc);
        foreach (var b in opaque)
            if (!b.GroundLike && !Near(b)) DrawBatch(b, litInstanceLoc);
        if (castShadows) Gl.Flush();
        foreach (var b in opaque)
            if (!b.GroundLike && Near(b)) DrawBatch(b, litInstanceLoc);
        Rlgl.EnableColorBlend();
        if (cam.drawSky) DrawSky(cam, sunDir, sunColor, aspect);
        if (transparent.Count > 0)
        {
            // See-through surfaces after everything solid, far to near, testing depth without writing it.
            UseLit(litNow);
            BindShadowMap(castShadows ? shadowDepthTex : 0);
            lastMaterial = null;
            Rlgl.DisableDepthMask();
            FillInstances(transparent, n);
            foreach (var b in transparent) DrawBatch(b, litInstanceLoc);
            Rlgl.EnableDepthMask();
        }
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();

        DrawParticles(ct);
        Raylib.EndMode3D();
        FrameProfiler.Enter(FramePhase.Edges);
        if (ownPicture) EndEdgePass();
        LastTimings = (tCollect, tShadow - tCollect, watch.Elapsed.TotalMilliseconds - tShadow);
    }

    static void BindShadowMap(uint texture)
    {
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(texture);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>The scene's fog, thickened when needed so that it closes in before the far end of the view.</summary>
    static float FogDensity(float far)
    {
        if (!RenderSettings.fog) return 0;
        // exp(-(d·density)²) is 2 % at d·density = 1.98.
        return MathF.Max(RenderSettings.fogDensity, 1.98f / far);
    }

    static bool IsTranslucent(Material m) => m.transparent || m.color.a < 0.99f;

    int visible;
    (Vector3 eye, Quaternion inv, float near, float far, float tanX, float tanY, float secX, float secY, float pixelsAtOne) frustum;

    /// <summary>Files one mesh (or one part of a wide one) of a renderer into its batch, if it is seen or casts a shadow into the view.</summary>
    void Consider(MeshRenderer r, GpuMesh gm, in Matrix4x4 world, float scale, int part)
    {
        var (eye, inv, near, far, tanX, tanY, secX, secY, pixelsAtOne) = frustum;
        var center = Vector3.Transform(gm.center, world);
        var radius = gm.radius * scale;
        // Outside the view: still casts a shadow into it when near.
        var d = Vector3.Transform(center - eye, inv);
        var inView = d.Z + radius > near && d.Z - radius < far
            && MathF.Abs(d.X) <= d.Z * tanX + radius * secX
            && MathF.Abs(d.Y) <= d.Z * tanY + radius * secY;
        if (!inView && !(r.castShadows && (center - eye).Length() < ShadowReach + radius)) return;
        var shown = r.mesh!;
        if (inView && part == 0 && shown.lowDetail is not null && d.Z > radius)
        {
            var px = radius / d.Z * pixelsAtOne;
            var m = shown;
            while (m.lowDetail is not null && px < m.lowDetailBelow) m = m.lowDetail;
            if (m != shown && cache.MeshFor(m) is { } coarse) (gm, shown) = (coarse, m);
        }
        else if (inView && gm.farCopies is { } copies) gm = FarCopy(gm, copies);
        var mat = r.sharedMaterial ?? fallbackMaterial;
        var translucent = IsTranslucent(mat);
        var item = new Item { renderer = r, part = part, world = world, center = center, radius = radius, depth = d.Z, shadows = r.castShadows && !mat.unlit && !translucent };
        if (!batches.TryGetValue((gm, mat), out var batch))
        {
            batch = spareBatches.Count > 0 ? spareBatches.Pop() : new Batch();
            batch.mesh = gm;
            batch.material = mat;
            batches[(gm, mat)] = batch;
        }
        if (inView) visible++;
        else if (translucent) return; // casts nothing
        else item.radius = -radius; // shadow only
        if (batch.items.Count == 0)
        {
            (translucent ? transparent : opaque).Add(batch);
            batch.shadowMesh = item.shadows && part == 0 ? ShadowCopy(shown, gm, radius) : null;
        }
        batch.items.Add(item);
    }

    // The eye in the space of the mesh whose parts are being considered.
    Vector3 localEye;

    /// <summary>The error, in screen pixels, a part's far copy may show (a test widens it to see seams close up).</summary>
    internal float FarCopyPixels { get; set; } = MeshBuilder.LowDetailPixels;

    /// <summary>Parts drawn on a far copy in the last frame.</summary>
    internal int FarCopiesDrawn { get; private set; }

    /// <summary>
    /// The coarsest copy of a part whose error stays within the pixels allowed, seen from the part's nearest
    /// point: a wide part's centre may be far while its near edge is under the bike.
    /// </summary>
    GpuMesh FarCopy(GpuMesh part, GpuMesh[] copies)
    {
        var gap = Vector3.Distance(localEye, Vector3.Clamp(localEye, part.min, part.max));
        if (gap <= 0) return part;
        var errors = part.farErrors!;
        var pixels = frustum.pixelsAtOne / gap;
        for (var k = copies.Length - 1; k >= 0; k--)
            if (errors[k] * pixels <= FarCopyPixels)
            {
                FarCopiesDrawn++;
                return copies[k];
            }
        return part;
    }

    // Metres a shadow-map texel covers this frame (0: no shadow map).
    float shadowTexel;

    /// <summary>
    /// The copy a renderer casts its shadow with: the mesh's own shadow caster if it has one, else the
    /// coarsest copy, from the one in view on, whose outline stays within the same error in the shadow map's
    /// texels that the view allows in pixels. The moving bike and rider are drawn into the map every frame,
    /// and at a few centimetres a texel their finest meshes only cost triangles there.
    /// </summary>
    GpuMesh ShadowCopy(Mesh shown, GpuMesh drawn, float radius)
    {
        if (shadowTexel <= 0) return drawn;
        if (shown.shadowCaster is { } caster && cache.MeshFor(caster) is { } made) return made;
        if (shown.lowDetail is null) return drawn;
        var texels = radius / shadowTexel;
        var m = shown;
        while (m.lowDetail is not null && texels < m.lowDetailBelow) m = m.lowDetail;
        return m != shown && cache.MeshFor(m) is { } coarse ? coarse : drawn;
    }

    void Collect(Camera cam, Vector3 eye, float aspect, float near, float far)
    {
        shadowTexel = QualitySettings.shadowResolution > 0 ? 2 * ShadowHalfExtent / QualitySettings.shadowResolution : 0;
        foreach (var b in batches.Values) b.items.Clear();
        opaque.Clear();
        transparent.Clear();
        var tanY = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad / 2);
        var tanX = tanY * aspect;
        var secY = MathF.Sqrt(1 + tanY * tanY);
        var secX = MathF.Sqrt(1 + tanX * tanX);
        var inv = Quaternion.Inverse(cam.transform.rotation);
        // Screen pixels per metre of radius at one metre of depth, for choosing coarser copies of small shapes:
        // in the pixels the view is drawn at (the low preset draws fewer than the window has), and shrunk by
        // the error the preset lets a copy show.
        var pixelsAtOne = Screen.height * Math.Clamp(QualitySettings.renderScale, 0.25f, 1f) / 2f / tanY
            / Math.Max(1f, QualitySettings.detailError);
        visible = 0;
        FarCopiesDrawn = 0;
        frustum = (eye, inv, near, far, tanX, tanY, secX, secY, pixelsAtOne);
        foreach (var r in SceneManager.Enabled<MeshRenderer>())
        {
            if (!r.enabled || r.mesh is null || r.mesh.triangles.Length == 0) continue;
            var gm = cache.MeshFor(r.mesh);
            if (gm is null) continue;
            var t = r.transform;
            var world = t.localToWorldMatrix;
            var s = t.lossyScale;
            var scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            if (gm.parts is { } parts)
            {
                // Part errors are in the mesh's own units, as is the eye's distance then: scale drops out.
                localEye = Matrix4x4.Invert(world, out var toLocal) ? Vector3.Transform(eye, toLocal) : eye;
                for (var i = 0; i < parts.Length; i++) Consider(r, parts[i], world, scale, i + 1);
            }
            else Consider(r, gm, world, scale, 0);
        }
        // Near to far, so hidden pixels fail the depth test before they are shaded (software GL shades on the
        // CPU); ground, terrain and merged course pieces, which reach under everything, are kept apart, largest
        // last, and drawn on their own (see Draw3D). Batches of one material stay together (a material change
        // costs more than the depth order saves).
        materialOrder.Clear();
        foreach (var b in opaque)
        {
            b.items.Sort(NearFirst);
            var big = 0f;
            foreach (var it in b.items) big = MathF.Max(big, MathF.Abs(it.radius));
            b.order = big > BigObjectRadius ? Batch.GroundLikeOrder + big : b.items[0].depth;
            if (big <= BigObjectRadius)
                materialOrder[b.material] = MathF.Min(b.order, materialOrder.GetValueOrDefault(b.material, float.MaxValue));
        }
        foreach (var b in opaque)
            b.groupOrder = b.GroundLike ? b.order : materialOrder[b.material];
        opaque.Sort(ByOrder);
        // See-through ones far to near, so each blends over what lies behind it.
        foreach (var b in transparent)
        {
            b.items.Sort(FarFirst);
            b.order = -b.items[0].depth;
        }
        transparent.Sort(FarBatchFirst);
        VisibleObjects = visible;
        // Batches of objects gone are dropped now and then.
        if (cache.frame % 120 == 0)
        {
            foreach (var (key, b) in batches)
                if (b.items.Count == 0) staleBatches.Add(key);
            DropStaleBatches();
        }
    }

    void WriteInstance(int index, in Matrix4x4 world)
    {
        var m = world * Flip;
        MemoryMarshal.Write(MemoryMarshal.AsBytes(instanceData.AsSpan(index * 16, 16)), in m);
    }

    /// <summary>Writes the instance matrices of the batches in view into one buffer; returns the floats used.</summary>
    int FillInstances(List<Batch> list, int start = 0)
    {
        var total = start / 16;
        foreach (var b in list) total += b.items.Count;
        if (instanceData.Length < total * 16) Array.Resize(ref instanceData, Math.Max(total * 16, instanceData.Length * 2));
        var n = start / 16;
        foreach (var b in list)
        {
            b.first = n;
            foreach (var it in b.items)
            {
                if (it.radius < 0) continue; // shadow only
                WriteInstance(n++, it.world);
            }
            b.count = n - b.first;
        }
        UploadInstances(n);
        return n * 16;
    }

    void UploadInstances(int count)
    {
        if (count == 0) return;
        fixed (float* p = instanceData)
        {
            if (instanceVbo == 0 || instanceCapacity < count)
            {
                if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
                instanceCapacity = Math.Max(count, 1024);
                instanceVbo = Rlgl.LoadVertexBuffer(null, instanceCapacity * 64, true);
            }
            Rlgl.UpdateVertexBuffer(instanceVbo, p, count * 64, 0);
        }
    }

    Material? lastMaterial;
    bool shadowsCast;

    void DrawBatch(Batch b, int instanceLoc, bool shadow = false)
    {
        if (b.count <= 0 || instanceLoc < 0) return;
        var m = shadow ? b.shadowMesh ?? b.mesh : b.mesh;
        m.lastUsed = cache.frame;
        // Only batches that reach into the shadow map pay for its lookups; a switch of shader sets the
        // material's uniforms again. Consecutive batches of one material (one mesh each at its level of
        // detail) skip re-setting it.
        var wanted = shadowsCast && b.receivesShadow ? 1 : 0;
        if (!shadow && wanted != litNow)
        {
            UseLit(wanted);
            lastMaterial = null;
        }
        if (!shadow && b.material != lastMaterial)
        {
            var mat = b.material;
            lastMaterial = mat;
            var tex = mat.mainTexture is { } t ? cache.TextureFor(t) : white;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex.Id);
            SetVec4("colDiffuse", mat.color);
            SetVec2("texScale", mat.mainTexture is null ? Vector2.One : mat.mainTextureScale);
            SetFloat("emission", mat.emission);
            SetFloat("unlit", mat.unlit ? 1 : 0);
        }
        Rlgl.EnableVertexArray(m.mesh.VaoId);
        Rlgl.EnableVertexBuffer(instanceVbo);
        for (var i = 0; i < 4; i++)
        {
            var loc = (uint)(instanceLoc + i);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, 64, b.first * 64 + i * 16);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        if (m.indexed) Rlgl.DrawVertexArrayElementsInstanced(0, m.count, null, b.count);
        else Rlgl.DrawVertexArrayInstanced(0, m.count, b.count);
        for (var i = 0; i < 4; i++) Rlgl.DisableVertexAttribute((uint)(instanceLoc + i));
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        Counted(m.count / 3, b.count);
    }
}
