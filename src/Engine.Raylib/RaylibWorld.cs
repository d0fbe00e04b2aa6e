/*
 * Turns one camera's range of draw batches into direct GL calls. BeginFrame has to run once per
 * frame before the first DrawStage, because the frame number it advances decides when the streamed
 * geometry is sent again and which mesh buffers have grown old. DrawStage builds the built-in
 * programs on first use, packs the camera's lights into arrays, then hands batches to DrawMeshRun
 * or DrawGeometry. Both pick a program with ProgramFor, fill its uniforms with SetCommon and
 * SetModel, and issue the draw. Programs, buffers and mesh entries are cached in fields until
 * Dispose, so the GL context must be current on the calling thread throughout.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineShader = Vantor.Engine.Shader;
using RlShader = Raylib_cs.Shader;

namespace Vantor.Engine.Raylib;

/// <summary>
/// The camera passes on the GPU. Meshes live in vertex buffers of their own (position, normal, uv0, uv1,
/// colour, interleaved; 32-bit indices), uploaded on first draw and again only when <see cref="Mesh.version"/>
/// changed; buffers of meshes not drawn for a while are freed. World-space geometry (sprites, text, lines,
/// particles) streams through one buffer per frame. Built-in materials draw with one lit/unlit program
/// (directional and point lights, ambient, "_Color", "_MainTex", "_EmissionColor", "_Cutoff"); runs of the
/// same mesh and material without per-renderer overrides draw as one instanced call. Project shaders draw
/// with their own GLSL and the same property and keyword rules as on the UI; a project shader that is
/// missing or does not compile falls back to the lit program with one warning. Skinned draws (a bone palette on
/// the batch) bend the shared mesh in the vertex stage: bone indices and weights go up with the mesh, once per
/// version, and the palette is a uniform array of up to <see cref="MaxBones"/> matrices set per draw.
/// </summary>
sealed unsafe class RaylibWorld : IDisposable
{
    static readonly int StreamStride = sizeof(DrawVertex); // position 3f, colour 4ub, uv0 2f, uv1 2f
    /// <summary>
    /// 12 + 12 + 8 + 8 + 4 = 44 bytes. The attribute offsets and the float indices written in
    /// Upload follow this layout, so all three change together.
    /// </summary>
    const int MeshStride = 44;   // position 3f, normal 3f, uv0 2f, uv1 2f, colour 4ub
    /// <summary>
    /// LitFragment declares its three light arrays with a literal 12, so a change to this sum has
    /// to be matched there.
    /// </summary>
    const int MaxLights = Light.MaxDirectional + Light.MaxPoint;
    /// <summary>
    /// A mat4 attribute takes four consecutive locations, here 12 to 15, and has to agree with the
    /// layout of instanceModel in MeshVertex.
    /// </summary>
    const int InstanceLocation = 12;
    /// <summary>
    /// Age is only checked on every 128th frame, so buffers go 600 to 727 frames after their last
    /// use. A mesh last drawn in frame 100 is due at 700 and is freed in frame 768.
    /// </summary>
    const int ReleaseAfterFrames = 600;
    const int BoneIdsLocation = 6, BoneWeightsLocation = 7;
    /// <summary>The most bones the skinning program takes; a skin with more is baked on the CPU.</summary>
    public const int MaxBones = 64;
    const uint MAX_VERTEX_UNIFORM_COMPONENTS = 0x8B4A;

    /// <summary>
    /// Also the vertex stage of project shaders that bring none. The first line must stay the
    /// #version line, since EnsureLit cuts the text at its first line break to put defines after
    /// it. Matrices come from System.Numerics, which multiplies row vectors; uploaded without
    /// transposing, they read as column matrices here, so matViewProj * world equals world * view *
    /// projection on the CPU side.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 5) in vec2 vertexTexCoord2;
        #ifdef VANTOR_SKINNED
        layout(location = 6) in vec4 vertexBoneIds;
        layout(location = 7) in vec4 vertexBoneWeights;
        uniform mat4 bones[VANTOR_SKIN_BONES];
        uniform int boneCount;
        #endif
        #ifdef VANTOR_INSTANCED
        layout(location = 12) in mat4 instanceModel;
        #endif
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matViewProj;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec2 fragUv1;
        out vec4 fragColor;
        void main()
        {
        #ifdef VANTOR_INSTANCED
            mat4 model = instanceModel;
            mat3 normalMatrix = mat3(instanceModel);
        #else
            mat4 model = matModel;
            mat3 normalMatrix = mat3(matNormal);
        #endif
            vec4 position = vec4(vertexPosition, 1.0);
            vec3 normal = vertexNormal;
        #ifdef VANTOR_SKINNED
            // weights of bones the renderer lacks are left out and the rest renormalised, as the CPU bake does
            mat4 skin = mat4(0.0);
            float total = 0.0;
            for (int k = 0; k < 4; k++)
            {
                int b = int(vertexBoneIds[k]);
                float w = vertexBoneWeights[k];
                if (w != 0.0 && b >= 0 && b < boneCount) { skin += bones[b] * w; total += w; }
            }
            if (total > 0.0)
            {
                skin *= 1.0 / total;
                position = skin * position;
                normal = mat3(skin) * normal;
            }
        #endif
            vec4 world = model * position;
            fragPosition = world.xyz;
            fragNormal = normalMatrix * normal;
            fragTexCoord = vertexTexCoord;
            fragUv1 = vertexTexCoord2;
            fragColor = vertexColor;
            gl_Position = matViewProj * world;
        }
        """;

    /// <summary>
    /// The w components choose the light's kind: lightColor.w of 0 means directional, with
    /// lightVector.xyz the way the light travels; otherwise lightVector holds the position and, in
    /// w, the range. Falloff is linear and then squared: at distance 5 of range 10, fall is 0.5 and
    /// the light counts 0.25. A positive lightSpot.w is the cosine of a cone's edge, so 0.8 fades
    /// in from cosine 0.8 to 0.85. Back faces flip the normal so both sides are lit from their own
    /// side.
    /// </summary>
    const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _EmissionColor;
        uniform float _Cutoff;
        uniform int lit;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec4 lightVector[12];
        uniform vec4 lightColor[12];
        uniform vec4 lightSpot[12];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor * _Color;
            if (base.a < _Cutoff) discard;
            vec3 rgb = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 light = ambient;
                for (int i = 0; i < lightCount; i++)
                {
                    if (lightColor[i].w == 0.0)
                        light += lightColor[i].rgb * max(dot(n, -lightVector[i].xyz), 0.0);
                    else
                    {
                        vec3 toLight = lightVector[i].xyz - fragPosition;
                        float d = length(toLight);
                        float fall = clamp(1.0 - d / max(lightVector[i].w, 0.0001), 0.0, 1.0);
                        vec3 l = toLight / max(d, 0.0001);
                        if (lightSpot[i].w > 0.0)
                            fall *= smoothstep(lightSpot[i].w, min(lightSpot[i].w + 0.05, 1.0), dot(-l, lightSpot[i].xyz));
                        light += lightColor[i].rgb * max(dot(n, l), 0.0) * fall * fall;
                    }
                }
                rgb *= light;
            }
            finalColor = vec4(rgb + _EmissionColor.rgb, base.a);
        }
        """;

    /// <summary>
    /// The GL objects of one mesh. The entry holds a strong reference to its mesh, so the mesh
    /// stays in memory until the sweep or Dispose drops the entry.
    /// </summary>
    sealed class GpuMesh
    {
        /// <summary>
        /// skinVbo stays 0 until the mesh first arrives with a full set of bone weights; Free
        /// relies on that to know whether there is a buffer to delete.
        /// </summary>
        public uint vao, vbo, ebo, skinVbo;
        /// <summary>Whether bone indices and weights went up with this version.</summary>
        public bool skinned;
        /// <summary>
        /// The mesh version the buffers hold; -1 marks a new entry whose buffers are still empty.
        /// </summary>
        public int version = -1;
        public int indexCount;
        /// <summary>
        /// The value of _frame at the last Upload call, whether or not data was sent.
        /// </summary>
        public int lastUsed;
        public Mesh mesh = null!;
    }

    /// <summary>A compiled program with the uniform locations the world pass sets.</summary>
    sealed class WorldProgram
    {
        public uint id;
        public RlShader shader;
        /// <summary>
        /// Null for the built-in programs; SetCommon uses this to choose between the fixed uniforms
        /// and the declared properties.
        /// </summary>
        public EngineShader? source;
        /// <summary>
        /// Runs parallel to source.properties: index k here is the location of property k.
        /// </summary>
        public int[] propertyLocations = [];
        /// <summary>
        /// GL reports -1 for a uniform the linked program does not use, so each of these is tested
        /// for &gt;= 0 before it is set.
        /// </summary>
        public int model, normal, viewProj, mvp, texture0, color, emission, cutoff, lit, ambient, lightCount, lightVector, lightColor, lightSpot;
        public int bones, boneCount;
        /// <summary>
        /// Set by whoever compiled the program with the matching define. The draw code asks these
        /// flags and not the requested mode, because ProgramFor may return a program that cannot
        /// instance or skin.
        /// </summary>
        public bool instanced, skinned;
    }

    /// <summary>
    /// Keyed by reference, so two meshes with equal content keep separate buffers. _sweep lists the
    /// same entries, which lets the sweep remove while it walks by index; the two must be changed
    /// together.
    /// </summary>
    readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<GpuMesh> _sweep = [];
    /// <summary>
    /// The key is the shader, its enabled keyword bits and whether the skinning stage is compiled
    /// in. A failed compile is stored as null so it is not tried again on each draw.
    /// </summary>
    readonly Dictionary<(EngineShader, ulong, bool), WorldProgram?> _projectPrograms = [];
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    /// <summary>
    /// A non-null _lit also tells EnsureLit that its work is done. _litSkinned may stay null, and
    /// then batches with bones take the unskinned path.
    /// </summary>
    WorldProgram? _lit, _litInstanced, _litSkinned;
    /// <summary>
    /// -1 means not yet determined, 0 means no skinning on the GPU.
    /// </summary>
    int _skinBones = -1;
    uint _streamVao, _streamVbo, _streamEbo, _instanceVbo;
    /// <summary>
    /// The frame whose vertices the stream buffers hold; compared with _frame in UploadStream.
    /// </summary>
    int _streamUploadedFor = -1;
    int _frame;
    Matrix4x4[] _instances = new Matrix4x4[64];
    /// <summary>
    /// Four floats per light in each array, filled by SetLights and sent as vec4 arrays.
    /// </summary>
    readonly float[] _lightVectors = new float[MaxLights * 4];
    readonly float[] _lightColours = new float[MaxLights * 4];
    readonly float[] _lightSpots = new float[MaxLights * 4];

    /// <summary>
    /// Runs on over the object's life, while the draw counters below start from zero in BeginFrame.
    /// </summary>
    public int MeshUploads { get; private set; }
    public int DrawCalls { get; private set; }
    public int InstancedDraws { get; private set; }
    /// <summary>Draws of the current or last frame that the skinning program bent.</summary>
    public int SkinnedDraws { get; private set; }

    /// <summary>
    /// How many bones the skinning program takes: <see cref="MaxBones"/>, fewer when the driver's vertex uniforms
    /// cannot hold that many matrices, 0 when the program did not compile (skins are then baked on the CPU).
    /// </summary>
    public int SkinBones
    {
        get
        {
            // The first read may compile the built-in programs, so it needs the GL context like a
            // draw does. A failure is stored as 0, which keeps later reads from compiling again.
            if (_skinBones < 0)
            {
                try { EnsureLit(); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    WarnOnce("lit", $"the built-in mesh programs did not compile: {e.Message}");
                    _skinBones = 0;
                }
            }
            return _skinBones;
        }
    }

    public void BeginFrame()
    {
        _frame++;
        // No frame number equals -1, so the next geometry batch uploads this frame's vertices.
        _streamUploadedFor = -1;
        DrawCalls = 0;
        InstancedDraws = 0;
        SkinnedDraws = 0;
        // The low seven bits are zero once in 128 frames, which keeps the walk over all meshes
        // rare.
        if ((_frame & 127) == 0) SweepUnused();
    }

    /// <summary>
    /// Draws batches [start, end) of one camera's world stage. The caller has bound the target, set the
    /// viewport and cleared; GL state is restored for rlgl's batch afterwards.
    /// </summary>
    public void DrawStage(DrawList list, ReadOnlySpan<DrawBatch> batches, int start, int end, in DrawCamera camera)
    {
        // Outside the try below, so a failure of the built-in programs reaches the caller instead
        // of being skipped like a single draw.
        EnsureLit();
        Gl.Enable(Gl.DEPTH_TEST);
        // LEQUAL lets a surface drawn later at exactly the same depth show over the earlier one.
        Gl.DepthFunc(Gl.LEQUAL);
        Gl.CullFace(Gl.BACK);
        Gl.FrontFace(camera.clockwiseFront ? Gl.CW : Gl.CCW);
        var viewProj = camera.view * camera.projection;
        SetLights(list, camera);
        for (int i = start; i < end; i++)
        {
            ref readonly var b = ref batches[i];
            try
            {
                // DrawMeshRun returns the index after the last batch it used up, and the loop adds
                // one itself. A run of 5 from index 10 returns 15, i becomes 14, and the loop goes
                // on at 15.
                if (b.kind == DrawKind.Mesh) i = DrawMeshRun(batches, i, end, viewProj, camera) - 1;
                else DrawGeometry(list, b, viewProj, camera);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // When DrawMeshRun throws, i has not been assigned, so only the current batch is
                // passed over and the next one is tried. The message is the key, so a failure that
                // repeats every frame is logged once.
                WarnOnce("draw:" + e.Message, $"a world draw failed and was skipped: {e.Message}");
            }
        }
        // The VAO is unbound before the element buffer, because that binding belongs to the bound
        // VAO and would otherwise be cleared from the last one drawn.
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, 0);
        Gl.UseProgram(0);
        Gl.ActiveTexture(Gl.TEXTURE0);
        // A transparent last batch leaves depth writes off, and a depth clear obeys the same mask.
        Gl.DepthMask(1);
        Gl.Disable(Gl.DEPTH_TEST);
        Gl.Disable(Gl.CULL_FACE);
        Gl.FrontFace(Gl.CCW);
        Gl.Enable(Gl.BLEND);
        Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
    }

    /// <summary>
    /// No material counts as transparent, which suits streamed geometry. Mesh draws test for null
    /// first, so a mesh without a material is opaque.
    /// </summary>
    static bool IsTransparent(Material? m) => m is null || m.renderQueue >= WorldRenderer.TransparentQueueStart;

    static void SetBlend(bool transparent)
    {
        if (transparent)
        {
            Gl.Enable(Gl.BLEND);
            Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
            // Transparent surfaces are still tested against the depth buffer but do not write to
            // it, so among themselves the order of the batches decides what lies on top.
            Gl.DepthMask(0);
        }
        else
        {
            Gl.Disable(Gl.BLEND);
            Gl.DepthMask(1);
        }
    }

    /// <summary>
    /// Draws the batch at i, with as many following ones as can share its state, and returns the
    /// index of the first batch not handled. The early exits return i + 1, which skips just this
    /// batch.
    /// </summary>
    int DrawMeshRun(ReadOnlySpan<DrawBatch> batches, int i, int end, in Matrix4x4 viewProj, in DrawCamera camera)
    {
        ref readonly var b = ref batches[i];
        var mesh = b.mesh!;
        if (!mesh.IsDrawable()) return i + 1;
        var gpu = Upload(mesh);
        if (gpu.indexCount == 0) return i + 1;
        int first = 0, count = gpu.indexCount;
        // A negative subMesh draws the whole index buffer; otherwise the part's own range is used.
        // first counts indices, and the draw calls multiply it by 4 for bytes, so a part starting
        // at index 36 begins at byte 144.
        if (b.subMesh >= 0)
        {
            if (b.subMesh >= mesh.subMeshCount) return i + 1;
            var d = mesh.GetSubMesh(b.subMesh);
            first = d.indexStart;
            count = d.indexCount;
        }
        if (count == 0) return i + 1;
        var material = b.state.material;
        var texture = b.state.texture;
        // All three are needed: a palette on the batch, a weight entry for each vertex, and a
        // compiled skinning program. Otherwise the batch continues below and draws without
        // bending.
        if (b.bones is { } palette && gpu.skinned && _litSkinned is not null)
        {
            // a skinned draw: the shared mesh bent by this renderer's palette
            SetBlend(material is not null && IsTransparent(material));
            Gl.Enable(Gl.CULL_FACE);
            var sp = ProgramFor(material, 3);
            Gl.UseProgram(sp.id);
            SetCommon(sp, material, b.properties, texture, viewProj, camera);
            // False when the project shader has its own vertex stage; the palette is then not sent
            // and the vertices are drawn as they stand in the mesh.
            if (sp.skinned)
            {
                // boneCount tells the shader how much of its array is valid for this draw. A
                // palette of 20 sends 20 matrices and the count 20, so matrices left from an
                // earlier, larger palette are not read.
                int bones = System.Math.Min(palette.Length, _skinBones);
                if (bones > 0 && sp.bones >= 0)
                    fixed (Matrix4x4* m = palette) Gl.UniformMatrix4fv(sp.bones, bones, 0, (float*)m);
                if (sp.boneCount >= 0) Gl.Uniform1i(sp.boneCount, bones);
                SkinnedDraws++;
            }
            Gl.BindVertexArray(gpu.vao);
            SetModel(sp, b.transform, viewProj);
            Gl.DrawElements(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, first * 4);
            DrawCalls++;
            return i + 1;
        }

        // a run of the same mesh part and material without overrides draws as one instanced call
        int run = 1;
        // A batch with its own property block stays alone, since uniforms are set once for the
        // whole run. One that carries bones but could not be skinned stays alone too, because
        // SameInstance refuses it.
        if (b.properties is null)
            while (i + run < end && SameInstance(b, batches[i + run])) run++;

        bool transparent = material is not null && IsTransparent(material);
        SetBlend(transparent);
        Gl.Enable(Gl.CULL_FACE);
        // Mode 2 asks for instancing, but a project shader comes back without it and the run is
        // then drawn one by one further down.
        var program = ProgramFor(material, run > 1 ? 2 : 1);
        Gl.UseProgram(program.id);
        SetCommon(program, material, b.properties, texture, viewProj, camera);
        Gl.BindVertexArray(gpu.vao);
        if (run > 1 && program.instanced)
        {
            // Grows at least twofold and is never shrunk: a run of 65 makes 128 slots, a run of
            // 300 from 64 makes 300.
            if (_instances.Length < run) Array.Resize(ref _instances, System.Math.Max(run, _instances.Length * 2));
            for (int k = 0; k < run; k++) _instances[k] = batches[i + k].transform;
            Gl.BindBuffer(Gl.ARRAY_BUFFER, _instanceVbo);
            fixed (Matrix4x4* p = _instances) Gl.BufferData(Gl.ARRAY_BUFFER, run * 64, p, Gl.STREAM_DRAW);
            // The matrix goes in as four vec4 columns at byte offsets 0, 16, 32 and 48. Divisor 1
            // moves to the next matrix per instance and not per vertex.
            for (uint c = 0; c < 4; c++)
            {
                Gl.EnableVertexAttribArray(InstanceLocation + c);
                Gl.VertexAttribPointer(InstanceLocation + c, 4, Gl.FLOAT, 0, 64, (nint)(c * 16));
                Gl.VertexAttribDivisor(InstanceLocation + c, 1);
            }
            Gl.DrawElementsInstanced(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, first * 4, run);
            // These settings are recorded in the mesh's VAO, so they are undone here; otherwise
            // later single draws of the mesh would still have the instance arrays switched on.
            for (uint c = 0; c < 4; c++)
            {
                Gl.VertexAttribDivisor(InstanceLocation + c, 0);
                Gl.DisableVertexAttribArray(InstanceLocation + c);
            }
            DrawCalls++;
            InstancedDraws++;
            return i + run;
        }
        // Reached by single batches and by runs whose program cannot instance. Program, textures
        // and material uniforms are already set for the whole run, so only the model matrices
        // change.
        for (int k = 0; k < run; k++)
        {
            ref readonly var one = ref batches[i + k];
            if (k > 0) Gl.BindVertexArray(gpu.vao);
            SetModel(program, one.transform, viewProj);
            Gl.DrawElements(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, first * 4);
            DrawCalls++;
        }
        return i + run;
    }

    /// <summary>
    /// Compares by reference, so equal but separate materials break a run. The caller has already
    /// checked that a has no property block; the kind is tested because the batches after a may be
    /// streamed geometry.
    /// </summary>
    static bool SameInstance(in DrawBatch a, in DrawBatch b) =>
        b.kind == DrawKind.Mesh && b.properties is null && a.bones is null && b.bones is null && ReferenceEquals(a.mesh, b.mesh) && a.subMesh == b.subMesh &&
        ReferenceEquals(a.state.material, b.state.material) && ReferenceEquals(a.state.texture, b.state.texture);

    void DrawGeometry(DrawList list, in DrawBatch b, in Matrix4x4 viewProj, in DrawCamera camera)
    {
        if (b.indexCount == 0) return;
        UploadStream(list);
        var material = b.state.material;
        SetBlend(IsTransparent(material));
        // Sprites, lines and the like are visible from both sides.
        Gl.Disable(Gl.CULL_FACE);
        var program = ProgramFor(material, 0);
        Gl.UseProgram(program.id);
        SetCommon(program, material, null, b.state.texture ?? material?.mainTexture, viewProj, camera);
        // Must follow SetCommon, which switches lighting on for a lit material.
        if (program.lit >= 0) Gl.Uniform1i(program.lit, 0); // sprites, text, lines and particles are not lit
        // The streamed vertices are already in world space.
        SetModel(program, Matrix4x4.Identity, viewProj);
        Gl.BindVertexArray(_streamVao);
        Gl.DrawElements(b.kind == DrawKind.Lines ? Gl.LINES : Gl.TRIANGLES, b.indexCount, Gl.UNSIGNED_INT, b.indexStart * 4);
        DrawCalls++;
    }

    // The frame's vertices (screen-space ones too, unused here) and batch indices go up once per frame.
    void UploadStream(DrawList list)
    {
        // All cameras of a frame share one upload, so the list must be complete before the first
        // geometry batch is drawn; vertices added later would not reach the GPU until the next
        // frame.
        if (_streamUploadedFor == _frame) return;
        _streamUploadedFor = _frame;
        var v = list.ListVertices;
        var idx = list.ListBatchIndices;
        // Bound first because the element buffer binding is part of the VAO; without it the
        // stream's indices would be attached to whichever VAO was last in use.
        Gl.BindVertexArray(_streamVao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, _streamVbo);
        fixed (DrawVertex* p = v) Gl.BufferData(Gl.ARRAY_BUFFER, v.Length * StreamStride, p, Gl.STREAM_DRAW);
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, _streamEbo);
        fixed (int* p = idx) Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, idx.Length * 4, p, Gl.STREAM_DRAW);
    }

    /// <summary>
    /// Sets what stays the same across a run: camera, textures and material values. The program
    /// must already be in use, as glUniform calls act on the current one.
    /// </summary>
    void SetCommon(WorldProgram p, Material? material, MaterialPropertyBlock? block, Texture2D? batchTexture, in Matrix4x4 viewProj, in DrawCamera camera)
    {
        var vp = viewProj;
        if (p.viewProj >= 0) Gl.UniformMatrix4fv(p.viewProj, 1, 0, (float*)Unsafe.AsPointer(ref vp));
        // A texture in the property block wins, then the batch's own, then the material's main
        // texture.
        var tex = block is not null && block.TryGetTexture("_MainTex", out var bt) ? bt : batchTexture ?? material?.mainTexture;
        RaylibRenderer.Upload(tex);
        Gl.ActiveTexture(Gl.TEXTURE0);
        Gl.BindTexture(Gl.TEXTURE_2D, TextureId(tex));
        if (p.texture0 >= 0) Gl.Uniform1i(p.texture0, 0);
        if (p.source is null)
        {
            var colour = Vector("_Color", material, block, Vector4.One);
            if (p.color >= 0) Gl.Uniform4f(p.color, colour.X, colour.Y, colour.Z, colour.W);
            var e = Vector("_EmissionColor", material, block, Vector4.Zero);
            if (p.emission >= 0) Gl.Uniform4f(p.emission, e.X, e.Y, e.Z, e.W);
            if (p.cutoff >= 0) Gl.Uniform1f(p.cutoff, Float("_Cutoff", material, block, 0f));
            // Without a material the mesh is unlit. A name that is neither loaded nor a known
            // unlit one is lit, matching the fallback ProgramFor warns about.
            bool lit = material is not null && !BuiltInUnlit(material.shaderName);
            if (p.lit >= 0) Gl.Uniform1i(p.lit, lit ? 1 : 0);
            if (p.ambient >= 0) Gl.Uniform3f(p.ambient, camera.ambient.r, camera.ambient.g, camera.ambient.b);
            if (p.lightCount >= 0) Gl.Uniform1i(p.lightCount, _lightCount);
            // Only the used part of the arrays is sent; the shader's loop stops at lightCount, so
            // older values behind it are not read.
            if (_lightCount > 0)
            {
                fixed (float* lv = _lightVectors) if (p.lightVector >= 0) Gl.Uniform4fv(p.lightVector, _lightCount, lv);
                fixed (float* lc = _lightColours) if (p.lightColor >= 0) Gl.Uniform4fv(p.lightColor, _lightCount, lc);
                fixed (float* ls = _lightSpots) if (p.lightSpot >= 0) Gl.Uniform4fv(p.lightSpot, _lightCount, ls);
            }
            return;
        }
        // project shader: its declared properties, from the block, the material or the shader's defaults
        var props = p.source.properties;
        // Unit 0 holds the batch texture, so further textures count from 1. Properties the program
        // does not use are skipped before they take a unit.
        int unit = 1;
        for (int k = 0; k < props.Count; k++)
        {
            int loc = p.propertyLocations[k];
            if (loc < 0) continue;
            var prop = props[k];
            switch (prop.Type)
            {
                case ShaderPropertyType.Float:
                    Gl.Uniform1f(loc, Float(prop.Name, material, block, prop.DefaultValue.X));
                    break;
                case ShaderPropertyType.Color:
                case ShaderPropertyType.Vector:
                    var v = Vector(prop.Name, material, block, prop.DefaultValue);
                    Gl.Uniform4f(loc, v.X, v.Y, v.Z, v.W);
                    break;
                case ShaderPropertyType.Texture:
                    // Its sampler is left at GLSL's initial value 0, which is the unit the batch
                    // texture is bound to.
                    if (prop.Name == "_MainTex") break;
                    Texture2D? t = null;
                    if (!(block is not null && block.TryGetTexture(prop.Name, out t))) material?.TryGetTexture(prop.Name, out t);
                    RaylibRenderer.Upload(t);
                    Gl.ActiveTexture(Gl.TEXTURE0 + (uint)unit);
                    Gl.BindTexture(Gl.TEXTURE_2D, TextureId(t));
                    Gl.Uniform1i(loc, unit++);
                    // Unit 0 becomes active again so that a later bind that picks no unit does not
                    // replace the texture just bound.
                    Gl.ActiveTexture(Gl.TEXTURE0);
                    break;
            }
        }
    }

    /// <summary>
    /// A loaded project shader takes precedence over these names. With nothing loaded, "UI/Glow" is
    /// drawn unlit without a warning, while "Foo/Bar" gives false and so ends up lit, with a
    /// warning from ProgramFor.
    /// </summary>
    static bool BuiltInUnlit(string shaderName) => !Material.IsLitShader(shaderName) && EngineShader.Find(shaderName) is null
        && (shaderName.Length == 0 || shaderName == Material.UnlitShader || shaderName.StartsWith("UI/", StringComparison.Ordinal) ||
            shaderName.StartsWith("Unlit/", StringComparison.Ordinal) || shaderName.StartsWith("Sprites/", StringComparison.Ordinal) ||
            shaderName.StartsWith("Particles/", StringComparison.Ordinal) || shaderName is "Default" or "Text");

    /// <summary>
    /// The renderer's block overrides the material, and the fallback applies only when neither has
    /// the value. Float follows the same order.
    /// </summary>
    static Vector4 Vector(string name, Material? m, MaterialPropertyBlock? block, Vector4 fallback)
    {
        if (block is not null && block.TryGetVector(name, out var bv)) return bv;
        if (m is not null && m.TryGetVector(name, out var mv)) return mv;
        return fallback;
    }

    static float Float(string name, Material? m, MaterialPropertyBlock? block, float fallback)
    {
        if (block is not null && block.TryGetFloat(name, out var bf)) return bf;
        if (m is not null && m.TryGetFloat(name, out var mf)) return mf;
        return fallback;
    }

    static void SetModel(WorldProgram p, in Matrix4x4 model, in Matrix4x4 viewProj)
    {
        var m = model;
        if (p.model >= 0) Gl.UniformMatrix4fv(p.model, 1, 0, (float*)Unsafe.AsPointer(ref m));
        if (p.normal >= 0)
        {
            // The inverse transpose keeps normals perpendicular to a surface under uneven scale: a
            // scale of 2 along x multiplies the normal's x by 0.5. The shader normalises the
            // length afterwards. The inversion is skipped for programs without matNormal.
            Matrix4x4.Invert(m, out var inv);
            var n = Matrix4x4.Transpose(inv);
            Gl.UniformMatrix4fv(p.normal, 1, 0, (float*)Unsafe.AsPointer(ref n));
        }
        if (p.mvp >= 0)
        {
            // Row-vector order: model first, then view and projection.
            var mvp = m * viewProj;
            Gl.UniformMatrix4fv(p.mvp, 1, 0, (float*)Unsafe.AsPointer(ref mvp));
        }
    }

    int _lightCount;

    void SetLights(DrawList list, in DrawCamera camera)
    {
        var lights = list.Lights.Slice(camera.lightStart, camera.lightCount);
        // Lights past the limit are ignored in list order, so whichever come first in the camera's
        // slice are kept.
        int n = System.Math.Min(lights.Length, MaxLights);
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            _lightVectors[i * 4] = l.vector.X;
            _lightVectors[i * 4 + 1] = l.vector.Y;
            _lightVectors[i * 4 + 2] = l.vector.Z;
            // Light 1 fills floats 4 to 7 of each array. The fourth float carries the range here,
            // the kind of light in the colours and the cone's cosine in the spots, as LitFragment
            // reads them.
            _lightVectors[i * 4 + 3] = l.directional ? 0f : l.range;
            _lightColours[i * 4] = l.color.X;
            _lightColours[i * 4 + 1] = l.color.Y;
            _lightColours[i * 4 + 2] = l.color.Z;
            _lightColours[i * 4 + 3] = l.directional ? 0f : 1f;
            _lightSpots[i * 4] = l.spotDirection.X;
            _lightSpots[i * 4 + 1] = l.spotDirection.Y;
            _lightSpots[i * 4 + 2] = l.spotDirection.Z;
            _lightSpots[i * 4 + 3] = l.spotCosine;
        }
        _lightCount = n;
    }

    /// <summary>
    /// raylib's default texture is a single white pixel, so a missing or not uploaded texture
    /// leaves the colours it is multiplied with unchanged.
    /// </summary>
    static uint TextureId(Texture2D? t) =>
        t is null || ReferenceEquals(t, Texture2D.white) || t.backendId == 0 ? Rlgl.GetTextureIdDefault() : (uint)t.backendId;

    /// <summary>mode 0: geometry stream, 1: one mesh, 2: instanced mesh, 3: skinned mesh.</summary>
    WorldProgram ProgramFor(Material? material, int mode)
    {
        // Mode 3 may only be asked for when _litSkinned exists, which DrawMeshRun checks before it
        // calls.
        var fallback = mode == 2 ? _litInstanced! : mode == 3 ? _litSkinned! : _lit!;
        if (material is null || Material.IsLitShader(material.shaderName) || BuiltInUnlit(material.shaderName)) return fallback;
        var source = EngineShader.Find(material.shaderName);
        if (source is null)
        {
            WarnOnce("missing:" + material.shaderName, $"shader '{material.shaderName}' is not loaded; material '{material.name}' draws with the default lit shader");
            return fallback;
        }
        // One bit per declared keyword: the first and third enabled give 0b101 = 5. Keywords from
        // the 65th on have no bit and are ignored.
        ulong keywords = 0;
        for (int i = 0; i < source.keywords.Count && i < 64; i++)
            if (material.IsKeywordEnabled(source.keywords[i])) keywords |= 1UL << i;
        // only the built-in mesh vertex stage skins; a shader with its own gets the baked mesh from the engine
        bool skinned = mode == 3 && source.vertexSource is null;
        if (!_projectPrograms.TryGetValue((source, keywords, skinned), out var p))
        {
            p = CompileProject(source, keywords, skinned);
            _projectPrograms[(source, keywords, skinned)] = p;
        }
        return p ?? fallback;
    }

    WorldProgram? CompileProject(EngineShader source, ulong keywords, bool skinned)
    {
        var defines = new System.Text.StringBuilder();
        for (int i = 0; i < source.keywords.Count && i < 64; i++)
            if ((keywords & (1UL << i)) != 0) defines.Append("#define ").Append(source.keywords[i]).Append('\n');
        // The fragment text is finished before the skinning defines are appended, so those reach
        // the vertex stage only.
        var fs = RaylibShaders.WithDefines(source.fragmentSource, defines);
        if (skinned) defines.Append(SkinDefines(_skinBones));
        var vs = RaylibShaders.WithDefines(source.vertexSource ?? MeshVertex, defines);
        var p = Compile(vs, fs, source);
        if (p is null) WarnOnce("compile:" + source.name + "#" + keywords + (skinned ? "s" : ""), $"shader '{source.name}' did not compile for meshes (raylib's log above says why); drawing with the default lit shader");
        else p.skinned = skinned;
        return p;
    }

    /// <summary>
    /// The count sizes the bones array in MeshVertex, so it must not be smaller than the _skinBones
    /// by which DrawMeshRun limits its upload.
    /// </summary>
    static string SkinDefines(int bones) => $"#define VANTOR_SKINNED\n#define VANTOR_SKIN_BONES {bones}\n";

    static WorldProgram? Compile(string vs, string fs, EngineShader? source)
    {
        var shader = RL.LoadShaderFromMemory(vs, fs);
        // raylib returns its default program after a failed compile; passing that on would draw
        // with the wrong uniforms, so it is turned into null.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        uint id = shader.Id;
        var p = new WorldProgram
        {
            id = id, shader = shader, source = source,
            model = Gl.GetUniformLocation(id, "matModel"),
            normal = Gl.GetUniformLocation(id, "matNormal"),
            viewProj = Gl.GetUniformLocation(id, "matViewProj"),
            mvp = Gl.GetUniformLocation(id, "mvp"),
            texture0 = Gl.GetUniformLocation(id, "texture0"),
            color = Gl.GetUniformLocation(id, "_Color"),
            emission = Gl.GetUniformLocation(id, "_EmissionColor"),
            cutoff = Gl.GetUniformLocation(id, "_Cutoff"),
            lit = Gl.GetUniformLocation(id, "lit"),
            ambient = Gl.GetUniformLocation(id, "ambient"),
            lightCount = Gl.GetUniformLocation(id, "lightCount"),
            lightVector = Gl.GetUniformLocation(id, "lightVector"),
            lightColor = Gl.GetUniformLocation(id, "lightColor"),
            lightSpot = Gl.GetUniformLocation(id, "lightSpot"),
            bones = Gl.GetUniformLocation(id, "bones"),
            boneCount = Gl.GetUniformLocation(id, "boneCount"),
        };
        if (source is not null)
        {
            p.propertyLocations = new int[source.properties.Count];
            for (int i = 0; i < source.properties.Count; i++) p.propertyLocations[i] = Gl.GetUniformLocation(id, source.properties[i].Name);
        }
        return p;
    }

    /// <summary>
    /// Builds the programs and stream buffers once per life of the GL state. The plain and
    /// instanced programs are required and throw when they fail; the skinned one is optional and
    /// only lowers _skinBones to 0.
    /// </summary>
    void EnsureLit()
    {
        if (_lit is not null) return;
        _lit = Compile(MeshVertex, LitFragment, null) ?? throw new InvalidOperationException("the built-in lit shader did not compile");
        // #version must come before everything else, so the first line of MeshVertex is replaced
        // by a new one that the define can follow.
        _litInstanced = Compile("#version 330\n#define VANTOR_INSTANCED\n" + MeshVertex[MeshVertex.IndexOf('\n')..], LitFragment, null)
            ?? throw new InvalidOperationException("the built-in instanced lit shader did not compile");
        _litInstanced.instanced = true;
        // the palette must fit the vertex stage's uniforms beside the matrices and values the program has itself
        int components;
        Gl.GetIntegerv(MAX_VERTEX_UNIFORM_COMPONENTS, &components);
        // A mat4 takes 16 components, and 256 are set aside for the program's other uniforms. 1024
        // components give (1024 - 256) / 16 = 48 bones; 4096 would give 240 and is capped at 64.
        int fit = System.Math.Min(MaxBones, (components - 256) / 16);
        _skinBones = 0;
        if (fit >= 1)
        {
            _litSkinned = Compile("#version 330\n" + SkinDefines(fit) + MeshVertex[MeshVertex.IndexOf('\n')..], LitFragment, null);
            if (_litSkinned is null) WarnOnce("skinning", "the skinning program did not compile (raylib's log above says why); skinned meshes are baked on the CPU");
            else
            {
                _litSkinned.skinned = true;
                _skinBones = fit;
            }
        }
        else WarnOnce("skinning", $"the vertex stage holds {components} uniform components, too few for a bone palette; skinned meshes are baked on the CPU");
        uint* ids = stackalloc uint[3];
        Gl.GenVertexArrays(1, ids);
        _streamVao = ids[0];
        Gl.GenBuffers(3, ids);
        _streamVbo = ids[0];
        _streamEbo = ids[1];
        _instanceVbo = ids[2];
        Gl.BindVertexArray(_streamVao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, _streamVbo);
        Gl.EnableVertexAttribArray(0);
        Gl.VertexAttribPointer(0, 3, Gl.FLOAT, 0, StreamStride, 0);
        Gl.EnableVertexAttribArray(3);
        // Four bytes normalised to 0..1, so 255 reads as 1.0 in the shader.
        Gl.VertexAttribPointer(3, 4, Gl.UNSIGNED_BYTE, 1, StreamStride, 12);
        Gl.EnableVertexAttribArray(1);
        Gl.VertexAttribPointer(1, 2, Gl.FLOAT, 0, StreamStride, 16);
        Gl.EnableVertexAttribArray(5);
        Gl.VertexAttribPointer(5, 2, Gl.FLOAT, 0, StreamStride, 24);
        // Streamed vertices carry no normal, so with the array off the shader reads the constant
        // (0, 0, -1) for each of them.
        Gl.DisableVertexAttribArray(2);
        Gl.VertexAttrib4f(2, 0, 0, -1, 0);
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, _streamEbo);
        Gl.BindVertexArray(0);
    }

    /// <summary>
    /// Finds or creates the mesh's buffers and refills them when the version differs. After a
    /// refill no VAO is bound, so callers bind gpu.vao themselves before drawing.
    /// </summary>
    GpuMesh Upload(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh { mesh = mesh };
            uint* ids = stackalloc uint[2];
            Gl.GenVertexArrays(1, ids);
            gpu.vao = ids[0];
            Gl.GenBuffers(2, ids);
            gpu.vbo = ids[0];
            gpu.ebo = ids[1];
            // The attribute layout is recorded in the VAO once. Refilling keeps the same buffer
            // names, so it stays valid for later versions.
            Gl.BindVertexArray(gpu.vao);
            Gl.BindBuffer(Gl.ARRAY_BUFFER, gpu.vbo);
            Gl.EnableVertexAttribArray(0);
            Gl.VertexAttribPointer(0, 3, Gl.FLOAT, 0, MeshStride, 0);
            Gl.EnableVertexAttribArray(2);
            Gl.VertexAttribPointer(2, 3, Gl.FLOAT, 0, MeshStride, 12);
            Gl.EnableVertexAttribArray(1);
            Gl.VertexAttribPointer(1, 2, Gl.FLOAT, 0, MeshStride, 24);
            Gl.EnableVertexAttribArray(5);
            Gl.VertexAttribPointer(5, 2, Gl.FLOAT, 0, MeshStride, 32);
            Gl.EnableVertexAttribArray(3);
            Gl.VertexAttribPointer(3, 4, Gl.UNSIGNED_BYTE, 1, MeshStride, 40);
            Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, gpu.ebo);
            _meshes[mesh] = gpu;
            _sweep.Add(gpu);
        }
        // Set before the version test, so a mesh that is drawn but unchanged is also kept from the
        // sweep.
        gpu.lastUsed = _frame;
        if (gpu.version == mesh.version) return gpu;
        gpu.version = mesh.version;
        mesh.uploadedVersion = mesh.version;
        var verts = mesh.vertices;
        int n = verts.Length;
        // A normal count that does not match the vertices is treated as no normals at all.
        var normals = mesh.normals.Length == n ? mesh.normals : FaceNormals(mesh);
        var uv = mesh.uv;
        var uv2 = mesh.uv2;
        var colours = mesh.colors;
        // A new array is zeroed, so missing texture coordinates go up as (0, 0). Missing colours
        // are written as white, which leaves the material colour unchanged.
        var data = new byte[n * MeshStride];
        fixed (byte* d = data)
        {
            for (int i = 0; i < n; i++)
            {
                float* f = (float*)(d + i * MeshStride);
                f[0] = verts[i].X; f[1] = verts[i].Y; f[2] = verts[i].Z;
                f[3] = normals[i].X; f[4] = normals[i].Y; f[5] = normals[i].Z;
                if (uv.Length == n) { f[6] = uv[i].X; f[7] = uv[i].Y; }
                if (uv2.Length == n) { f[8] = uv2[i].X; f[9] = uv2[i].Y; }
                var c = colours.Length == n ? colours[i] : new Color32(255, 255, 255, 255);
                byte* cb = d + i * MeshStride + 40;
                cb[0] = c.r; cb[1] = c.g; cb[2] = c.b; cb[3] = c.a;
            }
            Gl.BindVertexArray(gpu.vao);
            Gl.BindBuffer(Gl.ARRAY_BUFFER, gpu.vbo);
            Gl.BufferData(Gl.ARRAY_BUFFER, data.Length, d, Gl.STATIC_DRAW);
        }
        // Needs the mesh's VAO bound, as it switches attributes on or off there.
        UploadSkin(gpu, mesh);
        var tris = mesh.triangles;
        // No element buffer is bound here because the VAO bound above brings its own along.
        fixed (int* t = tris) Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, tris.Length * 4, t, Gl.STATIC_DRAW);
        gpu.indexCount = tris.Length;
        Gl.BindVertexArray(0);
        MeshUploads++;
        return gpu;
    }

    /// <summary>
    /// Bone indices and weights as two float attributes (the VAO is bound). A weight of 0 or a negative index goes up
    /// as bone 0 with weight 0; indices past the renderer's bones are left out by the shader.
    /// </summary>
    void UploadSkin(GpuMesh gpu, Mesh mesh)
    {
        var weights = mesh.boneWeights;
        int n = mesh.vertexCount;
        // Partial weights are not used: there must be exactly one entry per vertex.
        gpu.skinned = n > 0 && weights.Length == n;
        if (!gpu.skinned)
        {
            // A new version of the mesh may have lost its weights; left on, the attributes would
            // still read the old buffer.
            Gl.DisableVertexAttribArray(BoneIdsLocation);
            Gl.DisableVertexAttribArray(BoneWeightsLocation);
            return;
        }
        if (gpu.skinVbo == 0)
        {
            uint id;
            Gl.GenBuffers(1, &id);
            gpu.skinVbo = id;
        }
        // Eight floats per vertex, four bone indices then four weights, 32 bytes in all. The third
        // influence of vertex 2 has its index at 18 and its weight at 22.
        var data = new float[n * 8];
        for (int i = 0; i < n; i++)
        {
            var w = weights[i];
            Put(data, i * 8 + 0, w.boneIndex0, w.weight0);
            Put(data, i * 8 + 1, w.boneIndex1, w.weight1);
            Put(data, i * 8 + 2, w.boneIndex2, w.weight2);
            Put(data, i * 8 + 3, w.boneIndex3, w.weight3);
        }
        Gl.BindBuffer(Gl.ARRAY_BUFFER, gpu.skinVbo);
        fixed (float* d = data) Gl.BufferData(Gl.ARRAY_BUFFER, data.Length * 4, d, Gl.STATIC_DRAW);
        Gl.EnableVertexAttribArray(BoneIdsLocation);
        Gl.VertexAttribPointer(BoneIdsLocation, 4, Gl.FLOAT, 0, 32, 0);
        Gl.EnableVertexAttribArray(BoneWeightsLocation);
        Gl.VertexAttribPointer(BoneWeightsLocation, 4, Gl.FLOAT, 0, 32, 16);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, gpu.vbo);

        static void Put(float[] data, int at, int bone, float weight)
        {
            // The finite test keeps NaN and infinity out of the shader's weight sum, where one bad
            // value would spoil the whole vertex.
            bool used = weight != 0 && bone >= 0 && float.IsFinite(weight);
            data[at] = used ? bone : 0;
            data[at + 4] = used ? weight : 0;
        }
    }

    /// <summary>Normals for a mesh that has none, without writing them into the mesh.</summary>
    static Vector3[] FaceNormals(Mesh mesh)
    {
        var v = mesh.vertices;
        var n = new Vector3[v.Length];
        var t = mesh.triangles;
        // One or two indices left over at the end are ignored: with 7 indices, triangles start at
        // 0 and 3.
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // The cross product is left unnormalised. Its length is twice the triangle's area, so
            // larger faces pull a shared vertex's normal further their way.
            var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
        }
        // Vertices in no triangle, or whose faces cancel out, have no direction to normalise and
        // point up instead of becoming NaN.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    void SweepUnused()
    {
        // Walks backwards because a removed slot is filled with the last entry, which has then
        // already been checked.
        for (int i = _sweep.Count - 1; i >= 0; i--)
        {
            var g = _sweep[i];
            if (_frame - g.lastUsed < ReleaseAfterFrames) continue;
            Free(g);
            // Tells the mesh that no version of it is on the GPU any more; a later draw creates a
            // new entry and uploads it again.
            g.mesh.uploadedVersion = -1;
            _meshes.Remove(g.mesh);
            _sweep[i] = _sweep[^1];
            _sweep.RemoveAt(_sweep.Count - 1);
        }
    }

    /// <summary>
    /// Deletes only the GL objects. The caller must drop the entry from _meshes and _sweep, or a
    /// later draw would use deleted names.
    /// </summary>
    static void Free(GpuMesh g)
    {
        uint* ids = stackalloc uint[2];
        ids[0] = g.vbo; ids[1] = g.ebo;
        Gl.DeleteBuffers(2, ids);
        if (g.skinVbo != 0)
        {
            ids[0] = g.skinVbo;
            Gl.DeleteBuffers(1, ids);
            g.skinVbo = 0;
        }
        ids[0] = g.vao;
        Gl.DeleteVertexArrays(1, ids);
    }

    void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }

    /// <summary>
    /// Has to run while the GL context still exists. Clearing _lit and _skinBones returns them to
    /// their starting state, so a later draw or read of SkinBones would build the programs again.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _sweep) Free(g);
        _sweep.Clear();
        _meshes.Clear();
        foreach (var p in _projectPrograms.Values)
            if (p is not null) RL.UnloadShader(p.shader);
        _projectPrograms.Clear();
        if (_lit is not null) RL.UnloadShader(_lit.shader);
        if (_litInstanced is not null) RL.UnloadShader(_litInstanced.shader);
        if (_litSkinned is not null) RL.UnloadShader(_litSkinned.shader);
        _lit = _litInstanced = _litSkinned = null;
        _skinBones = -1;
    }
}
