/*
 * Turns the renderers, lines and particles of a render world into GL calls, once for each call of
 * Render. CollectDrawables first sorts the surfaces into batches, which live on between frames,
 * and a list of transparent items; the shadow pass and the lit pass then draw the same batches
 * from the same instance buffers. The steps of Render share GL state (matrices, blending, culling,
 * depth writes, the texture on slot 0), so each must leave it as the next expects, and raylib's
 * queued vertices must be flushed before that state changes under them. Render targets are remade
 * when their size changes, and GPU copies no longer needed are swept now and then.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tidewatch.Platform.Rendering;
using PMaterial = Tidewatch.Platform.Rendering.Material;
using PMesh = Tidewatch.Platform.Rendering.Mesh;
using RColor = Raylib_cs.Color;

namespace Tidewatch.Platform.Desktop;

/// <summary>
/// Draws a game's render world from its main camera into an off-screen target (render scale), then onto the
/// screen through the post pass (edge smoothing, outline, colour grade). Order: shadow map from the sun, sky,
/// opaque batches (one instanced call per mesh and material), transparent surfaces back to front, lines, particles.
/// Matrices are built with System.Numerics (row vectors) and transposed where they meet GL.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Property names are turned into ids once, so setting a water material needs no lookup by
    /// name.
    /// </summary>
    private static readonly int WaveHeightId = PMaterial.PropertyToId("_WaveHeight");
    private static readonly int WaveLengthId = PMaterial.PropertyToId("_WaveLength");
    private static readonly int WaveSpeedId = PMaterial.PropertyToId("_WaveSpeed");
    private static readonly int DeepColorId = PMaterial.PropertyToId("_DeepColor");
    private static readonly int FoamColorId = PMaterial.PropertyToId("_FoamColor");

    private readonly GpuMeshes meshes = new();
    private readonly DesktopTextures textures;
    private readonly Shader surface;
    private readonly Shader depth;
    private readonly Shader sky;
    private readonly Shader post;
    private readonly int surfaceViewProj, depthViewProj, surfaceTexture;
    /// <summary>
    /// The texture that SetMaterialUniforms last bound to slot 0, kept to skip needless binds. The
    /// value uint.MaxValue means unknown and must be set wherever other code may have bound a
    /// texture there.
    /// </summary>
    private uint currentTexture;
    /// <summary>
    /// Serves the transparent surfaces, which are drawn one at a time; batches have buffers of
    /// their own.
    /// </summary>
    private readonly InstanceBuffer singleBuffer = new();
    private readonly SurfaceLocations loc;
    private readonly int skyInvViewProj, skyResolution, skyCamPos, skyTop, skyHorizon, skyBottom, skySunDir, skySunColor;
    private readonly int postDepth, postTexel, postFeatures, postClip;
    private readonly Texture2D dot;
    private readonly Texture2D white;

    /// <summary>
    /// Both targets start empty (Id 0) and are made on first use. The sizes beside them tell
    /// whether the target still fits, so target and size must change together.
    /// </summary>
    private RenderTexture2D shadowTarget;
    private int shadowSize;
    private RenderTexture2D sceneTarget;
    private int sceneWidth;
    private int sceneHeight;

    /// <summary>
    /// The dictionary finds a batch by key, and the list gives the drawing order. Both hold the
    /// same batches, so one must be added to or removed from both.
    /// </summary>
    private readonly Dictionary<BatchKey, Batch> batchByKey = new();
    private readonly List<Batch> batches = new();
    private readonly List<TransparentItem> transparent = new();
    // Sorting through a cached delegate: sorting with a comparer object makes a new delegate on every call.
    private readonly Comparison<TransparentItem> transparentOrder = new TransparentComparer().Compare;
    private readonly Comparison<Batch> batchOrder = new BatchComparer().Compare;
    private readonly Instance[] single = new Instance[1];

    private int framesSinceSweep;
    private int frameNumber;
    private int drawCalls;
    private int instances;
    private int triangles;
    private int shadowCalls;

    /// <summary>
    /// Compiles the shaders and looks up their uniforms once, so a GL context must be current
    /// before this runs. A shader that fails to compile stops the construction with an exception.
    /// </summary>
    public SceneRenderer(DesktopTextures textures)
    {
        this.textures = textures;
        surface = LoadShader(Shaders.SurfaceVertex, Shaders.SurfaceFragment, "surface");
        depth = LoadShader(Shaders.DepthVertex, Shaders.DepthFragment, "depth");
        sky = LoadShader(Shaders.ScreenVertex, Shaders.SkyFragment, "sky");
        post = LoadShader(Shaders.ScreenVertex, Shaders.PostFragment, "post");
        surfaceViewProj = Raylib.GetShaderLocation(surface, "viewProj");
        depthViewProj = Raylib.GetShaderLocation(depth, "viewProj");
        surfaceTexture = Raylib.GetShaderLocation(surface, "texture0");
        loc = new SurfaceLocations(surface);
        skyInvViewProj = Raylib.GetShaderLocation(sky, "invViewProj");
        skyResolution = Raylib.GetShaderLocation(sky, "resolution");
        skyCamPos = Raylib.GetShaderLocation(sky, "camPos");
        skyTop = Raylib.GetShaderLocation(sky, "skyTop");
        skyHorizon = Raylib.GetShaderLocation(sky, "skyHorizon");
        skyBottom = Raylib.GetShaderLocation(sky, "skyBottom");
        skySunDir = Raylib.GetShaderLocation(sky, "sunDir");
        skySunColor = Raylib.GetShaderLocation(sky, "sunColor");
        postDepth = Raylib.GetShaderLocation(post, "depthTexture");
        postTexel = Raylib.GetShaderLocation(post, "texel");
        postFeatures = Raylib.GetShaderLocation(post, "features");
        postClip = Raylib.GetShaderLocation(post, "clip");
        // A soft round spot, opaque at the centre and clear at the rim, for particle systems
        // without a texture of their own.
        var dotImage = Raylib.GenImageGradientRadial(64, 64, 0.1f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        dot = Raylib.LoadTextureFromImage(dotImage);
        Raylib.UnloadImage(dotImage);
        Raylib.SetTextureFilter(dot, TextureFilter.Bilinear);
        // Wraps raylib's own default texture, so that untextured surfaces and lines can use the
        // same path as textured ones. This class does not own it, and Dispose leaves it alone.
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// The counts of the last finished Render, replaced at its end.
    /// </summary>
    public FrameStats LastStats { get; private set; }

    /// <summary>Draws the scene for <paramref name="camera"/> and puts it on the screen inside <paramref name="viewport"/>.</summary>
    public void Render(Game game, Rendering.Camera camera, Rectangle viewport)
    {
        drawCalls = instances = triangles = shadowCalls = 0;
        // Must rise before anything is drawn: a batch compares it with its UploadedFrame to know
        // whether this frame's instances are on the GPU yet.
        frameNumber++;
        var world = RenderWorld.Of(game);
        var env = world.Environment;
        var pipeline = world.Pipeline;
        var (w, h) = pipeline.ScaledSize((int)viewport.Width, (int)viewport.Height);
        // The scaled size can differ from the viewport's; PostToScreen stretches the picture back
        // to the viewport.
        EnsureSceneTarget(w, h);

        var camPos = camera.Transform.Position;
        var view = camera.WorldToView;
        var proj = camera.ProjectionMatrix;
        var viewProj = view * proj;
        // Comes before the shadow pass, which draws from the batches gathered here.
        CollectDrawables(world, camPos);

        var sun = world.Sun;
        // Without a sun the scene still gets a fixed slanting direction and a dim grey light, and
        // shadows stay off.
        var sunDir = sun != null ? MathUtil.SafeNormalize(sun.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var sunColor = sun != null ? sun.Color * sun.Intensity : new Color(0.3f, 0.3f, 0.3f);
        // The player's own choice, when made, wins over the sun's and the look's setting.
        var shadows = sun != null && (pipeline.ShadowsChoice ?? (sun.Shadows != LightShadows.None && pipeline.ShadowsEnabled));
        var lightViewProj = Matrix4x4.Identity;
        // Runs before the scene target is bound, because it binds and then leaves a target of its
        // own.
        if (shadows) lightViewProj = RenderShadowMap(sun!, camera, pipeline.ShadowDistance);

        Raylib.BeginTextureMode(sceneTarget);
        Raylib.ClearBackground(ToRaylib(env.ResolvedSkyHorizon));

        // Vertices still queued in raylib would otherwise be drawn with the matrices set next.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        Rlgl.EnableShader(surface.Id);
        // The instanced draws take their camera from this uniform, while the matrices set above
        // are for what goes through raylib's own batch.
        Rlgl.SetUniformMatrix(surfaceViewProj, Matrix4x4.Transpose(viewProj));
        var slot0 = 0;
        Rlgl.SetUniform(surfaceTexture, &slot0, (int)ShaderUniformDataType.Int, 1);
        // Forces the first material to bind its texture, whatever was on the slot before.
        currentTexture = uint.MaxValue;
        SetFrameUniforms(game, env, camPos, sunDir, sunColor, shadows, sun, lightViewProj);
        // Opaque surfaces and the sky replace what is under them: with blending off the software renderer
        // neither reads the target back nor mixes each pixel.
        Rlgl.DisableColorBlend();
        DrawOpaque();
        Rlgl.DisableShader();
        // The sky after the opaque surfaces, on the far plane and depth-tested, so only the pixels that nothing
        // covers run its program (from the board's camera that is a thin strip or none at all).
        DrawSky(env, camPos, viewProj, sunDir, sunColor, w, h);
        Rlgl.EnableColorBlend();
        // DrawSky has left its own flat projection in place. The lines and particles further down
        // go through raylib's batch and need the camera's matrices again.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableShader(surface.Id);
        // The sky was drawn through raylib's batch, which binds textures without telling
        // currentTexture.
        currentTexture = uint.MaxValue;
        DrawTransparent();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        // Lines and particles are thin quads that may show either side, so culling is off. They
        // are still tested against the scene's depth but do not write to it, so they cannot cut
        // holes in one another.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawLines(world, camPos);
        DrawParticles(world, camera);
        // Draws the queued lines and particles while the depth settings and the scene target are
        // still theirs; the state is set back after that.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();

        PostToScreen(pipeline, camera, viewport);
        // Looks for dead meshes and textures once in 600 frames, about every ten seconds at 60
        // frames a second.
        if (++framesSinceSweep >= 600)
        {
            framesSinceSweep = 0;
            meshes.Sweep();
            textures.Sweep();
        }
        LastStats = new FrameStats(drawCalls, instances, triangles, shadowCalls, 0f);
    }

    /// <summary>
    /// Sorts the world's surfaces into opaque batches and single transparent items. A renderer's
    /// sub-meshes are handled one by one, so one object can end up in several batches and in the
    /// transparent list as well.
    /// </summary>
    private void CollectDrawables(RenderWorld world, Vector3 camPos)
    {
        // Only the count is reset; the instance arrays and GPU buffers stay for reuse, so a steady
        // scene does not allocate them again.
        foreach (var b in batches) b.Count = 0;
        transparent.Clear();
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            // Renderers without a mesh, a material or vertices have nothing to draw.
            if (mesh == null || r.MaterialCount == 0 || mesh.VertexCount == 0) continue;
            var m = r.Transform.LocalToWorldMatrix;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = r.GetDrawMaterial(s)!;
                if (mat.IsTransparent)
                {
                    // Measured to the object's origin, not to the nearest point of its mesh. The
                    // squared distance gives the same order without a square root.
                    var d = Vector3.DistanceSquared(m.Translation, camPos);
                    transparent.Add(new TransparentItem(r, s, mat, d));
                    continue;
                }
                // The two shadow flags are part of the key because they are applied to a whole
                // batch: one skips it in the shadow pass, the other is a uniform.
                var key = new BatchKey(mesh, s, mat, r.CastShadows, r.ReceiveShadows);
                if (!batchByKey.TryGetValue(key, out var batch))
                {
                    batch = new Batch(key);
                    batchByKey[key] = batch;
                    batches.Add(batch);
                }
                if (batch.Count == 0)
                {
                    // The first instance stands for the whole batch, so the sort gets a size
                    // without measuring the others.
                    var e = mesh.Bounds.Transformed(m).Extents;
                    batch.Size = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
                }
                batch.Add(new Instance(m, r.Tint, r.Glow)); // row-vector memory is exactly GL's column-major layout of the same transform
            }
        }
        // Batches unused for a while are dropped so that destroyed meshes and materials are not kept alive.
        for (var i = batches.Count - 1; i >= 0; i--)
        {
            // The loop runs backwards so that RemoveAt does not shift batches still to be visited.
            var b = batches[i];
            b.IdleFrames = b.Count == 0 ? b.IdleFrames + 1 : 0;
            // One frame of use sets the count back to zero, so a batch goes in its 121st empty
            // frame in a row. The GPU buffer has to be unloaded by hand before the batch is let
            // go.
            if (b.IdleFrames > 120)
            {
                b.Buffer.Unload();
                batchByKey.Remove(b.Key);
                batches.RemoveAt(i);
            }
        }
        // Idle batches are still in the list and are sorted along with the rest, which is why the
        // drawing loops skip a count of zero.
        batches.Sort(batchOrder);
        transparent.Sort(transparentOrder);
    }

    /// <summary>
    /// Draws the depth of the shadow casters as seen from the sun and returns the light's
    /// view-projection, not transposed; SetFrameUniforms transposes it for the shader. The box is
    /// square, about as wide as the given distance, and follows the point the camera looks at.
    /// </summary>
    private Matrix4x4 RenderShadowMap(Light sun, Rendering.Camera camera, float distance)
    {
        var size = Math.Clamp(sun.ShadowResolution, 256, 4096);
        EnsureShadowTarget(size);
        var dir = MathUtil.SafeNormalize(sun.Direction);
        // Centre the shadow box where the camera looks at the ground.
        var ct = camera.Transform;
        var fwd = ct.Forward;
        // Follows the view ray down to height 0: from height 16 with a forward Y of -0.8 that is
        // 20 units along. A ray that is level, rising or barely falling would meet the ground far
        // away or not at all, so a point 20 units ahead is used instead.
        var focus = fwd.Y < -0.05f ? ct.Position + fwd * (-ct.Position.Y / fwd.Y) : ct.Position + fwd * 20f;
        // At least 1, so a tiny or zero shadow distance cannot make an empty box and a texel size
        // of zero, which is divided by below.
        var half = MathF.Max(distance * 0.5f, 1f);
        // With a light almost straight up or down the usual up vector is nearly parallel to it and
        // gives no stable rotation, so Z takes its place.
        var rot = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : new Vector3(0f, 1f, 0f));
        var rotOnly = Matrix4x4.CreateFromQuaternion(rot);
        Matrix4x4.Invert(rotOnly, out var invRot);
        // Snap the centre to whole shadow texels so that the shadows do not shimmer as the camera turns.
        var texel = 2f * half / size;
        var c = Vector3.Transform(focus, invRot);
        // Rounded in the light's own axes, where X and Y run along the map. Z is depth along the
        // light and does not move texels, so it is left as it is.
        c = new Vector3(MathF.Round(c.X / texel) * texel, MathF.Round(c.Y / texel) * texel, c.Z);
        var centre = Vector3.Transform(c, rotOnly);
        const float depthRange = 160f;
        // Stands 80 units back from the centre towards the sun, so casters up to about 80 units on
        // either side of it fall inside the depth range.
        var eye = centre - dir * (depthRange * 0.5f);
        Matrix4x4.Invert(rotOnly * Matrix4x4.CreateTranslation(eye), out var lightView);
        var lightProj = Rendering.Camera.OrthographicProjection(half, half, 0.1f, depthRange);

        Raylib.BeginTextureMode(shadowTarget);
        // ClearBackground clears the depth as well as the colour, and depth is what this target
        // holds.
        Raylib.ClearBackground(new RColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // back faces into the map: less self-shadowing on lit faces
        Rlgl.EnableShader(depth.Id);
        var lvp = Matrix4x4.Transpose(lightView * lightProj);
        Rlgl.SetUniformMatrix(depthViewProj, lvp);
        foreach (var b in batches)
        {
            // Water casts no shadow, whatever its renderer asks for.
            if (b.Count == 0 || !b.Key.CastShadows || b.Key.Material.Shader == ShaderKind.Water) continue;
            // The welded copy has positions alone, which is enough for depth. In frames with
            // shadows this is also where a caster's instances are first uploaded.
            DrawInstanced(meshes.GetShadow(b.Key.Mesh, b.Key.SubMesh), b, shadowPass: true);
            shadowCalls++;
        }
        Rlgl.DisableShader();
        Rlgl.DrawRenderBatchActive();
        // Back to culling back faces, which the scene pass counts on.
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
        return lightView * lightProj;
    }

    /// <summary>
    /// Fills the pixels that no opaque surface covered. It replaces raylib's matrices with a
    /// projection in pixels and does not put the old ones back; Render does that.
    /// </summary>
    private void DrawSky(RenderEnvironment env, Vector3 camPos, Matrix4x4 viewProj, Vector3 sunDir, Color sunColor, int w, int h)
    {
        // The shader gets the inverse of the camera's view-projection, with which a pixel can be
        // taken back into the world.
        Matrix4x4.Invert(viewProj, out var inv);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, w, h, 0, 0f, 1f)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(Matrix4x4.Identity));
        Rlgl.EnableDepthTest();
        // The sky is tested against depth but leaves none behind, so the depth buffer still holds
        // the clear value there.
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(sky);
        Raylib.SetShaderValueMatrix(sky, skyInvViewProj, Matrix4x4.Transpose(inv));
        SetVec2(sky, skyResolution, new Vector2(w, h));
        SetVec3(sky, skyCamPos, camPos);
        SetColor3(sky, skyTop, env.ResolvedSkyTop);
        SetColor3(sky, skyHorizon, env.ResolvedSkyHorizon);
        SetColor3(sky, skyBottom, env.ResolvedSkyBottom);
        SetVec3(sky, skySunDir, sunDir);
        SetColor3(sky, skySunColor, sunColor);
        // A screen-filling quad at z = -1, which this projection puts exactly on the far plane: it passes the
        // depth test (less or equal) only where the clear value is still standing.
        Rlgl.Begin(DrawMode.Quads);
        // The corners run top left, bottom left, bottom right, top right, which is
        // counter-clockwise on the screen. Back-face culling is on here, so the reverse order
        // would make the sky vanish.
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(0, 0, -1);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(0, h, -1);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(w, h, -1);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(w, 0, -1);
        Rlgl.End();
        // Ending the shader mode flushes the quad, so depth writes must stay off until after it.
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Sets what is the same for all surfaces of the frame: light, fog, time and shadows.
    /// SetMaterialUniforms sets the rest before each draw, so both must have run before a surface
    /// is drawn.
    /// </summary>
    private void SetFrameUniforms(Game game, RenderEnvironment env, Vector3 camPos, Vector3 sunDir, Color sunColor, bool shadows, Light? sun, Matrix4x4 lightViewProj)
    {
        var s = surface;
        SetVec3(s, loc.SunDir, sunDir);
        SetColor3(s, loc.SunColor, sunColor);
        SetColor3(s, loc.AmbientSky, env.AmbientSkyColor * env.AmbientIntensity);
        SetColor3(s, loc.AmbientGround, env.AmbientGroundColor * env.AmbientIntensity);
        SetColor3(s, loc.ShadowTint, env.ShadowColor);
        SetVec3(s, loc.ViewPos, camPos);
        SetColor4(s, loc.FogColor, env.FogColor);
        // The shader gets the fog mode as a number: -1 for none, 0 for linear, 1 for exponential
        // and 2 for anything else.
        var fogMode = !env.FogEnabled ? -1f : env.FogMode switch { FogMode.Linear => 0f, FogMode.Exponential => 1f, _ => 2f };
        SetVec4(s, loc.FogParams, new Vector4(fogMode, env.FogDensity, env.FogStartDistance, env.FogEndDistance));
        // Wrapped at 3600 to keep the float fine enough for smooth motion in a long run: 3601.5
        // becomes 1.5. The remainder is taken in double, before the cast.
        SetFloat(s, loc.Time, (float)(game.Time.Time % 3600.0));
        Raylib.SetShaderValueMatrix(s, loc.LightVP, Matrix4x4.Transpose(lightViewProj));
        // The size is 0 until a first shadow map has been made, and must not be divided by.
        var texel = shadowSize > 0 ? 1f / shadowSize : 0f;
        // In order: shadows on or off, their strength, the size of a texel, and 1 for soft edges
        // or 0 for hard ones. Without a sun the last is 1 as well, but the first is then 0.
        SetVec4(s, loc.ShadowParams, new Vector4(shadows ? 1f : 0f, sun?.ShadowStrength ?? 0f, texel, sun?.Shadows != LightShadows.Hard ? 1f : 0f));
        if (shadows)
        {
            // The map has a slot away from slot 0, which the materials rebind as they go, so it
            // stays bound through all the surface draws.
            const int slot = 6;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(shadowTarget.Depth.Id);
            // Later texture binds go to whichever slot is active, so slot 0 must be made active
            // again.
            Rlgl.ActiveTextureSlot(0);
            var v = slot;
            Raylib.SetShaderValue(s, loc.ShadowMap, &v, ShaderUniformDataType.Int);
        }
    }

    private void DrawOpaque()
    {
        foreach (var b in batches)
        {
            if (b.Count == 0) continue;
            SetMaterialUniforms(b.Key.Material, b.Key.ReceiveShadows);
            // Culling is turned off for this one batch and on again after the draw, so the next
            // batch can count on it.
            if (b.Key.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
            DrawInstanced(meshes.Get(b.Key.Mesh, b.Key.SubMesh), b, shadowPass: false);
            if (b.Key.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
            Count(b.Key.Mesh, b.Key.SubMesh, b.Count);
        }
    }

    private void DrawTransparent()
    {
        if (transparent.Count == 0) return;
        // Transparent surfaces are hidden by opaque ones but do not write depth, or a near one
        // could block others that overlap it.
        Rlgl.DisableDepthMask();
        foreach (var t in transparent)
        {
            SetMaterialUniforms(t.Material, t.Renderer.ReceiveShadows);
            if (t.Material.Additive) Rlgl.SetBlendMode(BlendMode.Additive);
            if (t.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
            // One instance for each draw: the back-to-front order runs across meshes and
            // materials, so these surfaces cannot be gathered into batches.
            single[0] = new Instance(t.Renderer.Transform.LocalToWorldMatrix, t.Renderer.Tint, t.Renderer.Glow);
            // The same buffer is refilled for each surface. GL keeps updates and draws in order,
            // so a draw issued earlier still uses the data it was issued with.
            singleBuffer.Upload(single, 1);
            DrawInstanced(meshes.Get(t.Renderer.Mesh!, t.SubMesh), singleBuffer, 1, shadowPass: false);
            if (t.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
            // Alpha is the mode the other transparent surfaces expect.
            if (t.Material.Additive) Rlgl.SetBlendMode(BlendMode.Alpha);
            Count(t.Renderer.Mesh!, t.SubMesh, 1);
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Adds one lit draw to the frame's figures; the shadow pass has its own counter.
    /// </summary>
    private void Count(PMesh mesh, int sub, int n)
    {
        drawCalls++;
        instances += n;
        // Three indices make a triangle: 36 indices drawn for 5 instances count as 12 * 5 = 60.
        triangles += mesh.GetSubMesh(sub).IndexCount / 3 * n;
    }

    /// <summary>
    /// Sets what changes from one material to the next and binds its texture. Uniforms keep their
    /// values between draws, so anything the last material may have set and this one lacks has to
    /// be overwritten here.
    /// </summary>
    private void SetMaterialUniforms(PMaterial m, bool receiveShadows)
    {
        var s = surface;
        SetColor4(s, loc.BaseColor, m.Color);
        SetColor4(s, loc.Emission, m.HasProperty(PMaterial.EmissionColorId) ? m.GetColor(PMaterial.EmissionColorId) : Color.Black);
        var offset = m.GetTextureOffset(PMaterial.BaseMapId);
        // Without a base map property the scale is one, so texture coordinates pass through at
        // their own size.
        var scale = m.HasProperty(PMaterial.BaseMapId) ? m.GetTextureScale(PMaterial.BaseMapProperty) : Vector2.One;
        SetVec4(s, loc.MapST, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
        SetFloat(s, loc.EffectAmount, m.GetFloat(PMaterial.EffectAmountId));
        var water = m.Shader == ShaderKind.Water;
        var tex = m.MainTexture;
        // Four switches for the one surface program: unlit, water, receives shadows, has a
        // texture.
        SetVec4(s, loc.Surface, new Vector4(m.Shader == ShaderKind.Unlit ? 1f : 0f, water ? 1f : 0f, receiveShadows ? 1f : 0f, tex != null ? 1f : 0f));
        if (water)
        {
            // Height, length and speed fall back to fixed values when the material does not define
            // them. The last number is 1 for water and 0 for the rest.
            SetVec4(s, loc.Waves, new Vector4(
                m.HasProperty(WaveHeightId) ? m.GetFloat(WaveHeightId) : 0.12f,
                m.HasProperty(WaveLengthId) ? m.GetFloat(WaveLengthId) : 4f,
                m.HasProperty(WaveSpeedId) ? m.GetFloat(WaveSpeedId) : 1.2f,
                1f));
            SetColor4(s, loc.WaterDeep, m.HasProperty(DeepColorId) ? m.GetColor(DeepColorId) : m.Color * 0.6f);
            SetColor4(s, loc.WaterFoam, m.HasProperty(FoamColorId) ? m.GetColor(FoamColorId) : new Color(1f, 1f, 1f, 0.8f));
        }
        else
        {
            // Clears the waves of a water surface drawn before, which would otherwise still be
            // set.
            SetVec4(s, loc.Waves, Vector4.Zero);
        }
        // An untextured surface still binds a texture, the default white one, so the sampler does
        // not keep the last material's picture.
        var id = tex != null ? textures.Get(tex).Id : white.Id;
        if (id != currentTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(id);
            currentTexture = id;
        }
    }

    /// <summary>
    /// One instanced call for a batch: its instances are uploaded once a frame (by the shadow pass when there is
    /// one, and drawn again from the same buffer by the lit pass).
    /// </summary>
    private void DrawInstanced(Raylib_cs.Mesh mesh, Batch b, bool shadowPass)
    {
        // A batch that casts no shadow, or a frame without a shadow pass, reaches the upload in
        // the lit pass instead.
        if (b.UploadedFrame != frameNumber)
        {
            b.Buffer.Upload(b.Instances, b.Count);
            b.UploadedFrame = frameNumber;
        }
        DrawInstanced(mesh, b.Buffer, b.Count, shadowPass);
    }

    /// <summary>
    /// One instanced call: the mesh's vertex arrays plus the per-instance data, the transform at locations
    /// 12..15 and, for the lit pass, the tint at 10 and the glow at 11.
    /// </summary>
    private static void DrawInstanced(Raylib_cs.Mesh mesh, InstanceBuffer buffer, int count, bool shadowPass)
    {
        // A mesh without a vertex array has not been uploaded and cannot be drawn.
        if (count == 0 || mesh.VaoId == 0) return;
        Rlgl.EnableVertexArray(mesh.VaoId);
        // The attribute settings below refer to the buffer bound here and are stored in the mesh's
        // vertex array. Different batches can share a mesh, so they are set again at every call.
        Rlgl.EnableVertexBuffer(buffer.Id);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(12 + i);
            // A matrix takes four attributes of four floats, 16 bytes apart. The stride is a whole
            // Instance, 64 + 16 + 16 = 96 bytes.
            Rlgl.SetVertexAttribute(12 + i, 4, 0x1406, false, sizeof(Instance), (int)(i * 16));
            // A divisor of 1 moves the attribute on once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(12 + i, 1);
        }
        if (!shadowPass)
        {
            for (uint i = 0; i < 2; i++)
            {
                Rlgl.EnableVertexAttribute(10 + i);
                // Tint and glow follow the 64 bytes of the transform, at offsets 64 and 80. This
                // and the matrix offsets rest on the field order of Instance.
                Rlgl.SetVertexAttribute(10 + i, 4, 0x1406, false, sizeof(Instance), 64 + (int)(i * 16));
                Rlgl.SetVertexAttributeDivisor(10 + i, 1);
            }
        }
        // With an index buffer in the vertex array, the null pointer means an offset of zero, the
        // start of that buffer.
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Draws each line segment as a flat strip turned towards the camera. The strips are queued in
    /// raylib's batch and use the matrices that Render has set.
    /// </summary>
    private void DrawLines(RenderWorld world, Vector3 camPos)
    {
        var lines = world.Lines;
        if (lines.Count == 0) return;
        // White leaves the vertex colours as they are.
        Rlgl.SetTexture(white.Id);
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var n = l.PositionCount;
            if (n < 2) continue;
            if (l.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
            // A loop has one more segment, from the last point to the first: four points make 4
            // segments in a loop and 3 otherwise. The modulo below brings the last end back to
            // point 0.
            var segments = l.Loop ? n : n - 1;
            for (var s = 0; s < segments; s++)
            {
                var a = l.GetWorldPosition(s);
                var b = l.GetWorldPosition((s + 1) % n);
                // Width and colour run evenly by segment, not by length: of four segments, the
                // second goes from 0.25 to 0.5 whatever its size.
                var ta = segments == 0 ? 0f : (float)s / segments;
                var tb = segments == 0 ? 1f : (float)(s + 1) / segments;
                var wa = MathUtil.LerpUnclamped(l.StartWidth, l.EndWidth, ta) * 0.5f;
                var wb = MathUtil.LerpUnclamped(l.StartWidth, l.EndWidth, tb) * 0.5f;
                var ca = Color.LerpUnclamped(l.StartColor, l.EndColor, ta);
                var cb = Color.LerpUnclamped(l.StartColor, l.EndColor, tb);
                var dir = b - a;
                // At right angles to both the segment and the view towards its middle, so the
                // strip shows its full width to the camera.
                var side = MathUtil.SafeNormalize(Vector3.Cross(dir, camPos - (a + b) * 0.5f));
                // Makes room for the four corners first, so that a full batch is flushed between
                // quads and not within one.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Vertex(a - side * wa, ca, 0, 0);
                Vertex(a + side * wa, ca, 0, 1);
                Vertex(b + side * wb, cb, 1, 1);
                Vertex(b - side * wb, cb, 1, 0);
                Rlgl.End();
            }
            if (l.Additive) Raylib.EndBlendMode();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws the particles as squares facing the camera, in the order their system holds them; they
    /// are not sorted by depth. Like the lines, they are queued in raylib's batch.
    /// </summary>
    private void DrawParticles(RenderWorld world, Rendering.Camera camera)
    {
        var systems = world.ParticleSystems;
        if (systems.Count == 0) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        for (var i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            var particles = ps.Particles;
            if (particles.Length == 0) continue;
            var local = ps.SimulationSpace == ParticleSpace.Local;
            var m = ps.Transform.LocalToWorldMatrix;
            var tex = ps.Texture != null ? textures.Get(ps.Texture) : dot;
            if (ps.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(tex.Id);
            for (var k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                var (size, color) = ps.Evaluate(p);
                // A particle with no size or no opacity would add nothing to the picture.
                if (size <= 0f || color.A <= 0f) continue;
                // Local particles move with their system's transform; the others are already in
                // world space.
                var pos = local ? Vector3.Transform(p.Position, m) : p.Position;
                var angle = p.Rotation * MathUtil.Deg2Rad;
                var (sin, cos) = MathF.SinCos(angle);
                // Turns the camera's right and up axes within the picture plane and scales them to
                // half the size. At 90 degrees the right edge points up and the top edge points
                // left.
                var r = (right * cos + up * sin) * (size * 0.5f);
                var u = (up * cos - right * sin) * (size * 0.5f);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Vertex(pos - r - u, color, 0, 1);
                Vertex(pos - r + u, color, 0, 0);
                Vertex(pos + r + u, color, 1, 0);
                Vertex(pos + r - u, color, 1, 1);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            if (ps.Additive) Raylib.EndBlendMode();
            // Counts one call for a system, however many quads it has. Lines are not counted, and
            // particles add nothing to the triangles.
            drawCalls++;
        }
    }

    /// <summary>
    /// The colour and texture coordinate are taken up by the next Vertex3f, so they have to be set
    /// before it.
    /// </summary>
    private static void Vertex(Vector3 p, Color c, float u, float v)
    {
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Draws the finished scene picture into the viewport through the post shader. The scene target
    /// must no longer be bound as the output, since it is read here.
    /// </summary>
    private void PostToScreen(RenderPipeline pipeline, Rendering.Camera camera, Rectangle viewport)
    {
        // The picture covers its part of the screen whole: no blending.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(post);
        // Comes after BeginShaderMode, because an extra texture set this way lasts until raylib's
        // next flush, and starting a shader mode can cause one.
        Raylib.SetShaderValueTexture(post, postDepth, sceneTarget.Depth);
        // The step between pixels of the scene target, not of the screen: a target 640 wide gives
        // 1 / 640.
        SetVec2(post, postTexel, new Vector2(1f / sceneWidth, 1f / sceneHeight));
        SetVec4(post, postFeatures, new Vector4(
            pipeline.IsFeatureActive(RenderPipeline.OutlineFeature) ? 1f : 0f,
            pipeline.IsFeatureActive(RenderPipeline.ColorGradingFeature) ? 1f : 0f, 0f, 0f));
        SetVec2(post, postClip, new Vector2(camera.NearClip, camera.FarClip));
        // GL stores a render target bottom row first, and the negative height turns the picture
        // the right way up.
        var src = new Rectangle(0, 0, sceneWidth, -sceneHeight);
        Raylib.DrawTexturePro(sceneTarget.Texture, src, viewport, Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        // Flushes the quad while blending is still off, so the two lines cannot be swapped.
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Makes the scene target on first use and again when the scaled size changes; otherwise it
    /// returns at once.
    /// </summary>
    private void EnsureSceneTarget(int w, int h)
    {
        if (sceneTarget.Id != 0 && sceneWidth == w && sceneHeight == h) return;
        UnloadTarget(ref sceneTarget);
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        var color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        // Depth is a texture and not a render buffer, because the post pass samples it.
        var depthTex = Rlgl.LoadTextureDepth(w, h, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException($"the GPU refused a {w}x{h} scene target");
        sceneTarget = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depthTex, Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        // Smooths the picture when a smaller target is stretched over the viewport.
        Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        sceneWidth = w;
        sceneHeight = h;
    }

    private void EnsureShadowTarget(int size)
    {
        if (shadowTarget.Id != 0 && shadowSize == size) return;
        UnloadTarget(ref shadowTarget);
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        // The shadow target has depth and no colour. Its Texture.Id of 0 below tells UnloadTarget
        // that there is no colour texture to free.
        var depthTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException($"the GPU refused a {size}x{size} shadow map");
        shadowTarget = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size },
            Depth = new Texture2D { Id = depthTex, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        // SetFrameUniforms takes the texel size from this, so it must match the map now bound.
        shadowSize = size;
    }

    /// <summary>
    /// Frees a target and clears the variable, so an empty or already freed target is passed over.
    /// The textures are checked one by one because the shadow target has no colour.
    /// </summary>
    private static void UnloadTarget(ref RenderTexture2D t)
    {
        if (t.Id == 0) return;
        if (t.Texture.Id != 0) Rlgl.UnloadTexture(t.Texture.Id);
        if (t.Depth.Id != 0) Rlgl.UnloadTexture(t.Depth.Id);
        Rlgl.UnloadFramebuffer(t.Id);
        t = default;
    }

    private static Shader LoadShader(string vs, string fs, string name)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        // When compiling fails raylib can hand back its default shader instead of 0, so both are
        // checked. Otherwise the scene would be drawn with the wrong program and no error.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException($"the {name} shader did not compile (see the lines above)");
        return s;
    }

    /// <summary>
    /// Frees the GPU objects this class made, so the GL context must still be current. The texture
    /// store was handed in from outside and is not disposed here.
    /// </summary>
    public void Dispose()
    {
        foreach (var b in batches)
        {
            b.Buffer.Unload();
        }
        singleBuffer.Unload();
        meshes.Dispose();
        UnloadTarget(ref sceneTarget);
        UnloadTarget(ref shadowTarget);
        Raylib.UnloadTexture(dot);
        Raylib.UnloadShader(surface);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(sky);
        Raylib.UnloadShader(post);
    }

    // ---- uniforms without allocation ----
    private static void SetFloat(Shader s, int l, float v) => Raylib.SetShaderValue(s, l, &v, ShaderUniformDataType.Float);
    /// <summary>
    /// The value is a parameter on the stack, so its address can be passed on without pinning.
    /// </summary>
    private static void SetVec2(Shader s, int l, Vector2 v) => Raylib.SetShaderValue(s, l, &v, ShaderUniformDataType.Vec2);
    private static void SetVec3(Shader s, int l, Vector3 v) => Raylib.SetShaderValue(s, l, &v, ShaderUniformDataType.Vec3);
    private static void SetVec4(Shader s, int l, Vector4 v) => Raylib.SetShaderValue(s, l, &v, ShaderUniformDataType.Vec4);
    /// <summary>
    /// Leaves the alpha out, for uniforms that take three numbers.
    /// </summary>
    private static void SetColor3(Shader s, int l, Color c) => SetVec3(s, l, new Vector3(c.R, c.G, c.B));
    private static void SetColor4(Shader s, int l, Color c) => SetVec4(s, l, new Vector4(c.R, c.G, c.B, c.A));

    public static RColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    /// <summary>
    /// Values outside 0 to 1 are held at the ends: 0.5 gives 128, and 1.2 gives 306, cut to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Surfaces that agree in all five parts share a batch and are drawn in one call.
    /// </summary>
    private readonly record struct BatchKey(PMesh Mesh, int SubMesh, PMaterial Material, bool CastShadows, bool ReceiveShadows);

    /// <summary>What each instance of a batch carries: its transform, tint and glow (the renderer's own).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly struct Instance(Matrix4x4 transform, Color tint, Color glow)
    {
        /// <summary>
        /// The fields are copied to the GPU byte for byte. DrawInstanced counts on this order and
        /// these sizes: 64 bytes, then 16, then 16.
        /// </summary>
        public readonly Matrix4x4 Transform = transform;
        public readonly Vector4 Tint = new(tint.R, tint.G, tint.B, tint.A);
        /// <summary>
        /// The fourth number is a filler, so the glow takes up a full four-float attribute.
        /// </summary>
        public readonly Vector4 Glow = new(glow.R, glow.G, glow.B, 0f);
    }

    /// <summary>A GPU buffer of instance data that grows as needed and is refilled every frame.</summary>
    private sealed class InstanceBuffer
    {
        public uint Id;
        private int capacity;

        /// <summary>
        /// Copies the first count instances to the start of the buffer, after making a larger
        /// buffer if they do not fit. The Id can change here, so it must be read after this call.
        /// </summary>
        public void Upload(Instance[] instances, int count)
        {
            fixed (Instance* p = instances)
            {
                if (Id == 0 || count > capacity)
                {
                    if (Id != 0) Rlgl.UnloadVertexBuffer(Id);
                    // Sized to the whole array and not just the part in use: 9 instances in an
                    // array of 16 get room for 16, so the buffer is not remade for each one added.
                    capacity = Math.Max(count, instances.Length);
                    Id = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Instance), true);
                }
                Rlgl.UpdateVertexBuffer(Id, p, count * sizeof(Instance), 0);
            }
        }

        public void Unload()
        {
            if (Id != 0) Rlgl.UnloadVertexBuffer(Id);
            // With the Id at 0, a second call does nothing and a later Upload makes a new buffer.
            Id = 0;
        }
    }

    /// <summary>
    /// The instances of one key. Count says how much of the array belongs to this frame; entries
    /// beyond it are left from earlier frames and must not be read.
    /// </summary>
    private sealed class Batch(BatchKey key)
    {
        public readonly BatchKey Key = key;
        public readonly InstanceBuffer Buffer = new();
        public Instance[] Instances = new Instance[8];
        public int Count;
        public int IdleFrames;
        /// <summary>
        /// Frame numbers start at 1, so -1 makes a new batch upload at its first draw.
        /// </summary>
        public int UploadedFrame = -1;

        /// <summary>The largest extent of the mesh as its first instance this frame is drawn, for the draw order.</summary>
        public float Size;

        public void Add(in Instance instance)
        {
            // Doubling keeps the copying rare: a batch of 300 grows from 8 to 512 in six steps,
            // then stays there.
            if (Count == Instances.Length) Array.Resize(ref Instances, Count * 2);
            Instances[Count++] = instance;
        }
    }

    private readonly record struct TransparentItem(MeshRenderer Renderer, int SubMesh, PMaterial Material, float DistanceSquared);

    private sealed class TransparentComparer : IComparer<TransparentItem>
    {
        /// <summary>
        /// Lower render queues come first. Within a queue the farther surface does, since b is
        /// compared with a: squared distances of 25 and 9 are drawn in that order. Equal distances
        /// go by sorting order, lowest first.
        /// </summary>
        public int Compare(TransparentItem a, TransparentItem b)
        {
            var q = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
            if (q != 0) return q;
            var d = b.DistanceSquared.CompareTo(a.DistanceSquared);
            return d != 0 ? d : a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
        }
    }

    private sealed class BatchComparer : IComparer<Batch>
    {
        // Within a queue, small things first and the large surfaces behind them (island, ground, sea) last, so
        // that most of the big surfaces' hidden pixels fail the depth test before their program runs.
        public int Compare(Batch? a, Batch? b)
        {
            var q = a!.Key.Material.RenderQueue.CompareTo(b!.Key.Material.RenderQueue);
            if (q != 0) return q;
            // False sorts before true, so within a queue water comes after the rest whatever its
            // size.
            var water = (a.Key.Material.Shader == ShaderKind.Water).CompareTo(b.Key.Material.Shader == ShaderKind.Water);
            return water != 0 ? water : a.Size.CompareTo(b.Size);
        }
    }

    /// <summary>
    /// The places of the surface shader's uniforms, found once by name. The strings must match the
    /// names in the shader source: a name not found gives -1, and GL ignores values set there
    /// without an error.
    /// </summary>
    private sealed class SurfaceLocations
    {
        public readonly int BaseColor, Emission, MapST, EffectAmount, Surface, SunDir, SunColor, AmbientSky, AmbientGround, ShadowTint,
            ViewPos, FogColor, FogParams, ShadowParams, WaterDeep, WaterFoam, ShadowMap, LightVP, Time, Waves;

        public SurfaceLocations(Shader s)
        {
            BaseColor = Raylib.GetShaderLocation(s, "baseColor");
            Emission = Raylib.GetShaderLocation(s, "emission");
            MapST = Raylib.GetShaderLocation(s, "mapST");
            EffectAmount = Raylib.GetShaderLocation(s, "effectAmount");
            Surface = Raylib.GetShaderLocation(s, "surface");
            SunDir = Raylib.GetShaderLocation(s, "sunDir");
            SunColor = Raylib.GetShaderLocation(s, "sunColor");
            AmbientSky = Raylib.GetShaderLocation(s, "ambientSky");
            AmbientGround = Raylib.GetShaderLocation(s, "ambientGround");
            ShadowTint = Raylib.GetShaderLocation(s, "shadowTint");
            ViewPos = Raylib.GetShaderLocation(s, "viewPos");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogParams = Raylib.GetShaderLocation(s, "fogParams");
            ShadowParams = Raylib.GetShaderLocation(s, "shadowParams");
            WaterDeep = Raylib.GetShaderLocation(s, "waterDeep");
            WaterFoam = Raylib.GetShaderLocation(s, "waterFoam");
            ShadowMap = Raylib.GetShaderLocation(s, "shadowMap");
            LightVP = Raylib.GetShaderLocation(s, "lightVP");
            Time = Raylib.GetShaderLocation(s, "time");
            Waves = Raylib.GetShaderLocation(s, "waves");
        }
    }
}
