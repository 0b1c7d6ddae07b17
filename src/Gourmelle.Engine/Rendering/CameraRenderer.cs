/*
 * Draws what a camera sees into its target, and computes hashes of the inputs to that picture.
 * Render limits nesting and saves the graphics state; RenderCamera then collects renderers into a
 * shared static array, sorts it and draws it in two queue ranges split at Transparent - 500, with
 * the image effects afterwards. Collect has to run before the depth check and both DrawQueues
 * calls, and the second of those empties the array again. SetFrameGlobals writes the time and
 * light values apart from the per-camera ones. ViewSignature and SceneSignature apply the same
 * active and layer tests as Collect and fold the state they find into one number.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// One camera's rendering: its renderers by queue, then its image effects in component order,
/// then the colour look-up stage. Intermediate images are pooled temporary targets given back
/// within the call, so the steady state allocates nothing. Effects that only draw over the image
/// (<see cref="IImageOverlayEffect"/>) need none: the scene goes straight into the target.
/// </summary>
internal static class CameraRenderer
{
    struct DrawItem
    {
        public Renderer renderer;
        public Material material;
        public int submesh;
        public int queue;
        public int materialId;
        /// <summary>
        /// Squared distance from the camera to the centre of the renderer's bounds. It is used for
        /// ordering alone, so the square root is spared.
        /// </summary>
        public float distance;
    }

    // Opaque draws go front to back, so the depth test discards what is hidden before it is
    // shaded: on a software GL shading is most of a frame, while a change of material costs
    // little. The material only orders draws at the same distance.
    static int CompareItems(DrawItem a, DrawItem b)
    {
        if (a.queue != b.queue) return a.queue.CompareTo(b.queue);
        // The same limit splits the two DrawQueues calls and the depth copy test, so all of these
        // must change together.
        if (a.queue >= RenderQueue.Transparent - 500) return b.distance.CompareTo(a.distance); // back to front
        if (a.distance != b.distance) return a.distance.CompareTo(b.distance); // front to back
        return a.materialId.CompareTo(b.materialId);
    }

    // a cached delegate: sorting with a comparer object would make one per call

    static DrawItem[] s_items = new DrawItem[256];
    /// <summary>
    /// Entries below this count are valid from Collect to the last DrawQueues, which clears them
    /// but leaves the count as it is. The effect callbacks run before or after that span, so a
    /// camera rendered from one of them can refill the list.
    /// </summary>
    static int s_itemCount;
    static readonly Comparison<DrawItem> s_order = CompareItems;
    static Material? s_lutMaterial;
    static Material? s_replacementMaterial;
    static Camera? s_current;
    static int s_depth;

    public static Camera? current => s_current;

    /// <summary>
    /// Tests the material's own truth value instead of null, so a reference that is still set but
    /// converts to false is replaced as well.
    /// </summary>
    static Material lutMaterial => s_lutMaterial ? s_lutMaterial! : s_lutMaterial = new Material(BuiltinShaders.colorLookup) { name = "Color lookup" };

    public static void Render(Camera camera, Shader? replacement, string? replacementTag)
    {
        // The depth counts the renders already under way: 0 to 4 go ahead, so five may be nested
        // and a sixth is refused. The test comes before any state is pushed, so returning here
        // leaves nothing to undo.
        if (s_depth > 4)
        {
            Log.Error("A camera rendered from inside a camera's rendering too deeply; stopped.", camera);
            return;
        }
        s_depth++;
        var previousCamera = s_current;
        var previousTarget = RenderTarget.active;
        var previousViewport = Graphics.viewport;
        GL.PushMatrix();
        s_current = camera;
        try
        {
            RenderCamera(camera, replacement, replacementTag);
        }
        finally
        {
            // Runs after an exception too. Matrix, target, viewport and current camera go back to
            // what the caller had, so a camera rendered inside another's rendering does not leave
            // its own behind.
            Graphics.SetCameraFinal(false, null, default);
            GL.PopMatrix();
            Graphics.SetTarget(previousTarget, previousViewport);
            s_current = previousCamera;
            s_depth--;
        }
    }

    static void RenderCamera(Camera camera, Shader? replacement, string? replacementTag)
    {
        var finalTarget = camera.targetTexture;
        var pr = camera.pixelRect;
        var finalViewport = new RectInt((int)pr.x, (int)pr.y, (int)pr.width, (int)pr.height);
        // The casts drop fractions, so a rectangle 0.7 pixels wide counts as empty and the camera
        // neither clears nor draws.
        if (finalViewport.width <= 0 || finalViewport.height <= 0) return;

        // effects: live behaviours on the camera's object, in component order
        var effects = camera.effectsScratch;
        camera.GetComponents(effects);
        // Walks backwards so that RemoveAt does not shift an unvisited entry past the index; the
        // remaining effects keep their order.
        for (int i = effects.Count - 1; i >= 0; i--)
            if (effects[i] is not Behaviour { isActiveAndEnabled: true }) effects.RemoveAt(i);
        // A replacement shader turns off both the effects and the colour look-up, but a requested
        // depth texture still leads to an intermediate target.
        bool withEffects = replacement is null && effects.Count > 0;
        var lut = replacement is null ? camera.postProcessProfile?.colorLookup : null;
        bool withLut = lut is not null && lut.isActive;
        bool withDepth = (camera.depthTextureMode & DepthTextureMode.Depth) != 0;
        // every full-size pass costs a software GL about a millisecond at phone sizes, so
        // effects that only draw over the image get it where it lies
        bool overlaysOnly = withEffects && !withLut && !withDepth && AllOverlay(effects);
        bool intermediate = (withEffects && !overlaysOnly) || withLut || withDepth;

        int w = finalViewport.width, h = finalViewport.height;
        RenderTarget? sceneTarget = intermediate ? RenderTarget.GetTemporary(w, h, 24) : finalTarget;
        // A temporary target is just as large as the viewport, so its own viewport starts at zero:
        // a final viewport of (100, 50, 640, 360) becomes (0, 0, 640, 360).
        var sceneViewport = intermediate ? new RectInt(0, 0, w, h) : finalViewport;
        // Held until the very end, because the effects may sample it through the global depth
        // texture.
        RenderTarget? depthCopy = null;

        var view = camera.worldToCameraMatrix;
        var proj = camera.projectionMatrix;
        SetCameraGlobals(camera, w, h);
        GL.SetCameraMatrices(view, proj);
        if (overlaysOnly)
        {
            for (int i = 0; i < effects.Count; i++)
            {
                try
                {
                    ((IImageOverlayEffect)effects[i]).OnBeforeScene();
                }
                catch (Exception e)
                {
                    Log.Exception(e, effects[i] as EngineObject);
                }
            }
            // The callbacks may have set other matrices, so the camera's are set again. The target
            // is likewise set after them.
            GL.SetCameraMatrices(view, proj);
        }

        Graphics.SetTarget(sceneTarget, sceneViewport);
        var device = GraphicsDevice.current;
        // Other flags clear nothing here.
        switch (camera.clearFlags)
        {
            case CameraClearFlags.SolidColor: device.Clear(true, true, camera.backgroundColor); break;
            case CameraClearFlags.Depth: device.Clear(true, false, camera.backgroundColor); break;
        }

        // Comes after OnBeforeScene, so renderers or materials changed there are picked up in this
        // same picture.
        Collect(camera, view);
        // The lower bound is included and the upper one is not, so a queue of exactly Transparent
        // - 500 belongs to the second call and is not drawn twice.
        DrawQueues(view, proj, int.MinValue, RenderQueue.Transparent - 500, replacement, replacementTag);
        if (withDepth && sceneTarget is not null)
        {
            // The scene's own depth buffer serves as the depth texture, which saves a full-size
            // pass: effects read it while drawing into other targets. A copy is made only for a
            // transparent draw that samples it while drawing into that very buffer, or that
            // writes depth, which the opaque queues' depth must not show.
            var depthTexture = sceneTarget.depthTexture;
            if (TransparentNeedsDepthCopy())
            {
                depthCopy = RenderTarget.GetTemporary(w, h, 24);
                device.CopyDepth(sceneTarget, depthCopy);
                depthTexture = depthCopy.depthTexture;
            }
            Shader.SetGlobalTexture(ShaderIds.CameraDepthTexture, depthTexture);
        }
        // Needed even when nothing is transparent, since the call with int.MaxValue as its upper
        // bound also clears the draw list.
        DrawQueues(view, proj, RenderQueue.Transparent - 500, int.MaxValue, replacement, replacementTag);

        if (overlaysOnly)
        {
            Graphics.SetCameraFinal(true, finalTarget, finalViewport);
            for (int i = 0; i < effects.Count; i++)
            {
                // Set again for each effect, as the one before may have left another target bound.
                Graphics.SetTarget(finalTarget, finalViewport);
                try
                {
                    ((IImageOverlayEffect)effects[i]).OnRenderOverImage(finalTarget);
                }
                catch (Exception e)
                {
                    Log.Exception(e, effects[i] as EngineObject);
                }
            }
        }
        if (intermediate)
        {
            Graphics.SetCameraFinal(true, finalTarget, finalViewport);
            RenderTarget? source = sceneTarget!;
            int n = withEffects ? effects.Count : 0;
            for (int i = 0; i < n; i++)
            {
                // The last effect writes straight to the final target unless the look-up still
                // follows. With two effects and no look-up, the scene goes to temporary A and A to
                // the final target; with a look-up, the second effect writes to a temporary B,
                // which the look-up then reads.
                var destination = i == n - 1 && !withLut ? finalTarget : RenderTarget.GetTemporary(w, h, 0);
                try
                {
                    effects[i].OnRenderImage(source!, destination);
                }
                catch (Exception e)
                {
                    // The loop goes on after a failure, so the temporaries are still given back
                    // and later effects still run.
                    Log.Exception(e, effects[i] as EngineObject);
                }
                // The scene target is kept until the chain is done, because its depth buffer may
                // be the depth texture that later effects read.
                if (!ReferenceEquals(source, sceneTarget)) RenderTarget.ReleaseTemporary(source!);
                source = destination;
            }
            // With no effects and no look-up, the intermediate target exists for the depth texture
            // alone, and a plain copy brings the image to the final target. When effects ran
            // without a look-up, the source is by now the final target itself, which must not be
            // released.
            if (n == 0 || withLut)
            {
                if (withLut)
                {
                    var m = lutMaterial;
                    m.SetTexture(ShaderIds.LutTex, lut!.lut);
                    m.SetVector(ShaderIds.LutParams, new Vector4(1f / 256f, 1f / 16f, 15f, Mathf.Clamp01(lut.contribution)));
                    Graphics.Blit(source, finalTarget, m, 0);
                }
                else
                {
                    Graphics.Blit(source, finalTarget);
                }
                if (!ReferenceEquals(source, sceneTarget)) RenderTarget.ReleaseTemporary(source!);
            }
            RenderTarget.ReleaseTemporary(sceneTarget!);
        }
        if (depthCopy is not null) RenderTarget.ReleaseTemporary(depthCopy);
    }

    /// <summary>
    /// One effect that is no overlay, or whose overlaysImage is false at the moment, sends the
    /// whole list through the intermediate chain.
    /// </summary>
    static bool AllOverlay(List<IImageEffect> effects)
    {
        for (int i = 0; i < effects.Count; i++)
            if (effects[i] is not IImageOverlayEffect { overlaysImage: true }) return false;
        return true;
    }

    static bool TransparentNeedsDepthCopy()
    {
        for (int i = 0; i < s_itemCount; i++)
        {
            ref var item = ref s_items[i];
            var passes = item.material.shader.passes;
            if (item.queue < RenderQueue.Transparent - 500 || passes.Length == 0) continue;
            // Looks at pass 0 because DrawQueues draws with that pass when there is no replacement
            // shader.
            var pass = passes[0];
            if (pass.state.zWrite) return true;
            foreach (var u in pass.uniforms)
                if (u.id == ShaderIds.CameraDepthTexture) return true;
        }
        return false;
    }

    static void SetCameraGlobals(Camera camera, int w, int h)
    {
        var g = Shader.globals.vectors;
        var p = camera.transform.position;
        g[ShaderIds.WorldSpaceCameraPos] = new Vector4(p.x, p.y, p.z, 1f);
        float n = camera.nearClipPlane, f = camera.farClipPlane;
        g[ShaderIds.ProjectionParams] = new Vector4(1f, n, f, 1f / f);
        g[ShaderIds.ScreenParams] = new Vector4(w, h, 1f + 1f / w, 1f + 1f / h);
        // With these, 1 / (zx * d + zy) runs from n / f at d = 0 to 1 at d = 1. For n = 0.5 and f
        // = 100, zx is -199 and zy is 200, giving 0.005 and 1.
        float zx = 1f - f / n, zy = f / n;
        g[ShaderIds.ZBufferParams] = new Vector4(zx, zy, zx / f, zy / f);
    }

    /// <summary>Once per frame: time and the scene's light.</summary>
    public static void SetFrameGlobals()
    {
        var g = Shader.globals.vectors;
        float t = Time.time;
        g[ShaderIds.Time] = new Vector4(t / 20f, t, t * 2f, t * 3f);
        SetLight(g, RenderSettings.sun, ShaderIds.LightDirection, ShaderIds.LightColor);
        SetLight(g, RenderSettings.fill, ShaderIds.FillDirection, ShaderIds.FillColor);
        g[ShaderIds.AmbientColor] = RenderSettings.ambientLight;
    }

    /// <summary>The direction towards a light and its colour times intensity; black from above without one.</summary>
    static void SetLight(Dictionary<int, Vector4> g, Light? light, int directionId, int colorId)
    {
        if (light is null)
        {
            g[directionId] = new Vector4(0, 1, 0, 0);
            g[colorId] = new Color(0, 0, 0, 1);
            return;
        }
        // A light's forward is the way it shines, so it is negated: a light shining along (0, -1,
        // 0) gives (0, 1, 0).
        var toLight = -light.transform.forward;
        g[directionId] = new Vector4(toLight.x, toLight.y, toLight.z, 0f);
        g[colorId] = light.color * light.intensity;
    }

    /// <summary>
    /// The hash depends on order, so the same renderers in another registry order give another
    /// value. Equal inputs give equal signatures, while different inputs could in principle
    /// collide.
    /// </summary>
    public static ulong ViewSignature(Camera camera)
    {
        ulong h = 14695981039346656037UL;
        h = Mix(h, camera.worldToCameraMatrix);
        h = Mix(h, camera.projectionMatrix);
        var all = RenderRegistry.all;
        int mask = camera.cullingMask.value;
        for (int r = 0; r < all.Count; r++)
        {
            var renderer = all[r];
            if (!renderer.isActiveAndEnabled) continue;
            if ((mask & (1 << renderer.sceneObject.layer)) == 0) continue;
            h = Mix(h, (ulong)(uint)renderer.instanceId);
            h = Mix(h, (ulong)(uint)renderer.contentVersion);
            var mats = renderer.rawMaterials;
            // An empty slot mixes in a zero instead of being skipped, so the position of each
            // material counts.
            for (int i = 0; i < mats.Length; i++) h = mats[i] is { } m && m != null ? m.Signature(Mix(h, (ulong)(uint)m.instanceId)) : Mix(h, 0UL);
            if (renderer.overrides is { } o) h = o.sheet.Signature(h);
            h = Mix(h, renderer.transform.localToWorldMatrix);
        }
        return h;
    }

    // per camera (set while it renders) or per frame, or mixed from the lights themselves
    static readonly int[] s_notSceneGlobals =
    {
        ShaderIds.Time, ShaderIds.WorldSpaceCameraPos, ShaderIds.ProjectionParams, ShaderIds.ScreenParams,
        ShaderIds.ZBufferParams, ShaderIds.CameraDepthTexture, ShaderIds.LightDirection, ShaderIds.LightColor,
        ShaderIds.FillDirection, ShaderIds.FillColor, ShaderIds.AmbientColor,
    };

    /// <summary>
    /// The view's signature and what else its picture is drawn from: the clear, the lights and the
    /// ambient, and every global shader value (shadow and occlusion images by their contents' version).
    /// </summary>
    public static ulong SceneSignature(Camera camera)
    {
        ulong h = ViewSignature(camera);
        h = Mix(h, (ulong)(uint)camera.clearFlags);
        h = Mix(h, (Vector4)camera.backgroundColor);
        h = Mix(h, RenderSettings.ambientLight);
        h = MixLight(h, RenderSettings.sun);
        h = MixLight(h, RenderSettings.fill);
        return Shader.globals.Signature(h, s_notSceneGlobals);
    }

    static ulong MixLight(ulong h, Light? light)
    {
        // A missing light still takes its turn in the hash, so a light moved from sun to fill
        // changes the result.
        if (light is null) return Mix(h, 0UL);
        h = Mix(h, (ulong)(uint)light.instanceId);
        h = Mix(h, light.transform.forward);
        h = Mix(h, light.color * light.intensity);
        h = Mix(h, (ulong)(uint)light.shadows);
        h = Mix(h, new Vector4(light.shadowStrength, light.shadowSize, light.shadowDepth, light.shadowSoftness));
        h = Mix(h, light.shadowCenter);
        return Mix(h, (ulong)(uint)light.shadowResolution);
    }

    internal static ulong Mix(ulong h, in Vector4 v)
    {
        // Hashes the exact bits, so 0 and -0 differ although they compare equal. The cast through
        // uint keeps a negative int from filling the upper 32 bits with ones.
        h = Mix(h, (ulong)(uint)BitConverter.SingleToInt32Bits(v.x));
        h = Mix(h, (ulong)(uint)BitConverter.SingleToInt32Bits(v.y));
        h = Mix(h, (ulong)(uint)BitConverter.SingleToInt32Bits(v.z));
        return Mix(h, (ulong)(uint)BitConverter.SingleToInt32Bits(v.w));
    }

    internal static ulong Mix(ulong h, in Vector3 v) => Mix(h, new Vector4(v.x, v.y, v.z, 0f));

    internal static ulong Mix(ulong h, ulong v)
    {
        h ^= v;
        h *= 1099511628211UL;
        // Multiplying carries changes towards the high bits only; the shift brings them back down
        // to the low ones.
        return h ^ (h >> 29);
    }

    internal static ulong Mix(ulong h, in Matrix4x4 m)
    {
        for (int i = 0; i < 16; i++) h = Mix(h, (ulong)(uint)BitConverter.SingleToInt32Bits(m[i]));
        return h;
    }

    static void Collect(Camera camera, in Matrix4x4 view)
    {
        s_itemCount = 0;
        var all = RenderRegistry.all;
        int mask = camera.cullingMask.value;
        var camPos = camera.transform.position;
        for (int r = 0; r < all.Count; r++)
        {
            var renderer = all[r];
            if (!renderer.isActiveAndEnabled) continue;
            if ((mask & (1 << renderer.sceneObject.layer)) == 0) continue;
            var mats = renderer.rawMaterials;
            int submeshes = renderer.submeshCount;
            if (mats.Length == 0 || submeshes == 0) continue;
            float distance = (renderer.bounds.center - camPos).sqrMagnitude;
            // The shorter list repeats its last entry: one submesh with three materials is drawn
            // three times, and three submeshes with two materials use 0, 1, 1.
            int count = Math.Max(submeshes, mats.Length);
            for (int i = 0; i < count; i++)
            {
                var m = mats[Math.Min(i, mats.Length - 1)];
                if (m is null || !m) continue;
                if (s_itemCount == s_items.Length) Array.Resize(ref s_items, s_items.Length * 2);
                s_items[s_itemCount++] = new DrawItem
                {
                    renderer = renderer,
                    material = m,
                    submesh = Math.Min(i, submeshes - 1),
                    queue = m.renderQueue,
                    materialId = m.instanceId,
                    distance = distance,
                };
            }
        }
        // Sorts the filled part alone; the entries beyond it are empty and would mix with the real
        // ones.
        s_items.AsSpan(0, s_itemCount).Sort(s_order);
    }

    static void DrawQueues(in Matrix4x4 view, in Matrix4x4 proj, int minQueue, int maxQueue, Shader? replacement, string? tag)
    {
        var device = GraphicsDevice.current;
        Material? boundMaterial = null;
        bool boundHadOverrides = false;
        for (int i = 0; i < s_itemCount; i++)
        {
            ref var item = ref s_items[i];
            if (item.queue < minQueue || item.queue >= maxQueue) continue;
            var overrides = item.renderer.overrides;
            if (replacement is not null)
            {
                // A negative result means the object has no matching pass and is left out of the
                // picture.
                int pass = ReplacementPass(replacement, item.material.shader, tag);
                if (pass < 0) continue;
                var rm = s_replacementMaterial ??= new Material(replacement) { name = "Replacement" };
                // One material serves all replacement draws, and it may have been created for
                // another shader, so shader and properties are set anew for each item before
                // SetPass.
                rm.shader = replacement;
                rm.CopyPropertiesFromMaterial(item.material);
                if (!device.SetPass(rm, pass)) continue;
                boundMaterial = null;
            }
            else if (!ReferenceEquals(boundMaterial, item.material) || boundHadOverrides || overrides is not null)
            {
                // Bound again even for the same material if the previous draw had overrides, so
                // that its values do not carry over to this renderer. If binding fails, the draw
                // is skipped and the next item binds afresh.
                if (!device.SetPass(item.material, 0)) { boundMaterial = null; continue; }
                boundMaterial = item.material;
            }
            // Has to follow SetPass, so that the renderer's values are laid over those of the
            // material.
            if (overrides is not null) device.ApplyOverrides(overrides);
            boundHadOverrides = overrides is not null;
            item.renderer.DrawSubmesh(item.submesh, view, proj);
        }
        // drop references so destroyed objects are not held until the next frame
        if (maxQueue == int.MaxValue) Array.Clear(s_items, 0, s_itemCount);
    }

    /// <summary>
    /// Without a tag, pass 0 is used for every object. Otherwise the original shader's tag value is
    /// looked up among the replacement's passes and the first match wins.
    /// </summary>
    static int ReplacementPass(Shader replacement, Shader original, string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return 0;
        string value = original.GetTag(tag);
        if (value.Length == 0) return -1;
        var passes = replacement.passes;
        for (int p = 0; p < passes.Length; p++)
        {
            string pv = passes[p].GetTag(tag);
            // A pass without the tag takes the replacement shader's own value, so an untagged pass
            // 0 can match before a tagged pass 1.
            if (pv.Length == 0 ? replacement.GetTag(tag) == value : pv == value) return p;
        }
        return -1;
    }

    /// <summary>
    /// Drops the cached materials, which are made again when next needed, and clears the whole item
    /// array while keeping its grown size.
    /// </summary>
    public static void Reset()
    {
        s_lutMaterial = null;
        s_replacementMaterial = null;
        s_current = null;
        s_depth = 0;
        Array.Clear(s_items);
        s_itemCount = 0;
    }
}
