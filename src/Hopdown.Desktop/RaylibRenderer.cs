using System.Numerics;
using System.Runtime.InteropServices;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Raylib_cs;
using EColor = Hopdown.Engine.Maths.Color;
using EMesh = Hopdown.Engine.Rendering.Mesh;
using EShader = Hopdown.Engine.Rendering.Shader;
using ETexture = Hopdown.Engine.Rendering.Texture;
using ETexture2D = Hopdown.Engine.Rendering.Texture2D;
using ERenderTexture = Hopdown.Engine.Rendering.RenderTexture;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Hopdown.Desktop;

/// <summary>
/// The render model drawn with Raylib. Meshes are uploaded once per version (changed meshes
/// only), into the GPU buffers they already have when those are large enough, and split into pieces of at most 65,535 vertices, since Raylib's meshes use 16-bit
/// indices. Shaders are our own GLSL from Content/Shaders, compiled at start-up. Every draw
/// goes through DrawMesh with identity Raylib matrices and our own model-view-projection, so the
/// engine's camera maths is the only camera maths.
/// </summary>
internal sealed unsafe class RaylibRenderer : IGraphicsDevice, IDisposable
{
    private const int EVICT_AFTER_FRAMES = 300;

    /// <summary>One GPU mesh with the lengths of its buffers; its counts say how much of them is drawn.</summary>
    private sealed class GpuPiece
    {
        public RlMesh Mesh;
        public int VertexCapacity, TriangleCapacity;
    }

    private sealed class GpuMesh
    {
        public int Version = -1;
        public int LastUsed;
        public List<GpuPiece>[] Pieces = [];
        public WeakReference<EMesh> Source = null!;
    }

    private sealed class GpuTexture
    {
        public RlTexture Texture;
        public int Version = -1;
        public FilterMode Filter;
        public int LastUsed;
        public WeakReference<ETexture2D> Source = null!;
    }

    private sealed class Program
    {
        public RlShader Shader;
        public Raylib_cs.Material Material;
        public bool Fog;
        // Room for every uniform a program has: a property first sent mid-run adds no table growth.
        public readonly Dictionary<string, int> Locations = new(32, StringComparer.Ordinal);

        public int Loc(string name)
        {
            if (!Locations.TryGetValue(name, out int loc)) Locations[name] = loc = Raylib.GetShaderLocation(Shader, name);
            return loc;
        }
    }

    // Room from the start: a table that grows mid-run copies itself in the frame that draws.
    private readonly Dictionary<int, GpuMesh> m_meshes = new(1024);
    private readonly Dictionary<int, GpuTexture> m_textures = new(256);
    private readonly Dictionary<EShader, Program> m_programs = new();
    private readonly List<ERenderTexture> m_renderTextures = new();
    private RenderTexture2D m_screen;
    private RenderPass m_pass;
    private int m_frame;
    private int m_targetWidth, m_targetHeight;
    private bool m_inPass;
    private Program? m_lastProgram;
    private Engine.Rendering.Material? m_lastMaterial;
    private int m_lastMaterialVersion;
    private bool m_lastBlock;

    private void ForgetUniforms() => m_lastProgram = null;

    public int MeshUploads { get; private set; }

    public RaylibRenderer(string shaderFolder)
    {
        Load(EShader.Unlit, shaderFolder, "unlit", fog: true);
        Load(EShader.UnlitTransparent, shaderFolder, "unlit", fog: true);
        Load(EShader.Backdrop, shaderFolder, "unlit", fog: false);
        Load(EShader.Sprite, shaderFolder, "sprite", fog: false);
        Load(EShader.Pixelate, shaderFolder, "pixelate", fog: false);
        Load(EShader.CircleWipe, shaderFolder, "circlewipe", fog: false);
        Load(EShader.RadialFill, shaderFolder, "radialfill", fog: false);
        PresentShader = LoadPlain(shaderFolder, "present");
        // Records for the meshes that first come into view in play (an effect, a new panel): made
        // now, so such a frame allocates nothing; eviction hands records back for later ones.
        for (int i = 0; i < FIRST_SPARE_RECORDS; i++)
        {
            m_spareMeshes.Push(new GpuMesh { Source = new WeakReference<EMesh>(null!), Pieces = [new List<GpuPiece>(1)] });
            s_spareRecords.Push(new GpuPiece());
        }
        // The first texture evicted in play would pay for setting up the native unload call
        // (a small allocation): one of our own pays it now.
        uint warm = 0xFFFFFFFF;
        uint id = Rlgl.LoadTexture(&warm, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        Raylib.UnloadTexture(new RlTexture { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    private const int FIRST_SPARE_RECORDS = 128;

    /// <summary>The finished picture into the window (colour times alpha, opaque); no id when it did not compile.</summary>
    internal RlShader PresentShader { get; }

    private static RlShader LoadPlain(string folder, string file)
    {
        string fs = Path.Combine(folder, file + ".frag.glsl");
        if (!File.Exists(fs)) { Log.Error($"Shader source missing: {fs}"); return default; }
        var rl = Raylib.LoadShaderFromMemory(File.ReadAllText(Path.Combine(folder, "default.vert.glsl")), File.ReadAllText(fs));
        if (Raylib.IsShaderValid(rl)) return rl;
        Log.Error($"Shader did not compile: {file}");
        return default;
    }

    private void Load(EShader shader, string folder, string file, bool fog)
    {
        string vs = Path.Combine(folder, file + ".vert.glsl");
        if (!File.Exists(vs)) vs = Path.Combine(folder, "default.vert.glsl");
        string fs = Path.Combine(folder, file + ".frag.glsl");
        if (!File.Exists(fs)) { Log.Error($"Shader source missing: {fs}"); return; }
        var rl = Raylib.LoadShaderFromMemory(File.ReadAllText(vs), File.ReadAllText(fs));
        if (!Raylib.IsShaderValid(rl)) { Log.Error($"Shader did not compile: {shader.Name} ({file})"); return; }
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = rl;
        m_programs[shader] = new Program { Shader = rl, Material = mat, Fog = fog };
    }

    /// <summary>The picture the screen-space pass and camera passes without a target draw into.</summary>
    public void SetScreen(RenderTexture2D screen) => m_screen = screen;

    // The screen picture starts each frame black, cleared by whatever first draws into it rather
    // than in a pass of its own; a picture wholly covered by a copy needs no clear of its colour.
    private bool m_screenColourFresh, m_screenDepthFresh;

    // ---- frame and passes -----------------------------------------------------------------

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        m_frame++;
        m_mergedUsed = 0;
        m_screenColourFresh = m_screenDepthFresh = false;
    }

    public void BeginPass(in RenderPass pass)
    {
        m_pass = pass;
        ForgetUniforms();
        var target = pass.Target != null ? TargetOf(pass.Target) : m_screen;
        m_targetWidth = target.Texture.Width;
        m_targetHeight = target.Texture.Height;
        Raylib.BeginTextureMode(target);
        bool screen = pass.Target == null;
        if (pass.Clear == CameraClearFlags.SOLID_COLOR) Raylib.ClearBackground(ToRl(pass.ClearColor));
        else if (screen && !m_screenColourFresh) Raylib.ClearBackground(RlColor.Black);
        else if (pass.Clear == CameraClearFlags.DEPTH_ONLY || (screen && pass.Camera != null && !m_screenDepthFresh)) ClearDepth();
        if (screen) m_screenColourFresh = m_screenDepthFresh = true;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        if (pass.Camera != null) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        m_inPass = true;
        pass.Target?.MarkContentsChanged();
    }

    public void Draw(in DrawItem item)
    {
        if (!m_inPass) return;
        var shader = item.Shader;
        if (!m_programs.TryGetValue(shader, out var program) && !m_programs.TryGetValue(EShader.Unlit, out program)) return;
        if (Mergeable(item))
        {
            if (m_run.Count > 0 && (!ReferenceEquals(program, m_runProgram) || !SameLook(m_run[0], item)
                || m_runVertices + item.Mesh.VertexCount > MeshSplitter.MAX_16_BIT_VERTICES)) FlushRun();
            m_run.Add(item);
            m_runProgram = program;
            m_runVertices += item.Mesh.VertexCount;
            return;
        }
        FlushRun();
        DrawAlone(program, item);
    }

    private void DrawAlone(Program program, in DrawItem item)
    {
        var gpu = MeshOf(item.Mesh);
        if (item.SubMesh >= gpu.Pieces.Length || gpu.Pieces[item.SubMesh].Count == 0) return;
        Submit(program, item, gpu.Pieces[item.SubMesh], item.World);
    }

    /// <summary>One draw call of <paramref name="pieces"/> at <paramref name="world"/>, with the item's material, texture and clip.</summary>
    private void Submit(Program program, in DrawItem item, List<GpuPiece> pieces, in Matrix4x4 world)
    {
        var shader = item.Shader;
        var modelView = world * m_pass.View;
        var mvp = modelView * m_pass.Projection;
        Raylib.SetShaderValueMatrix(program.Shader, program.Loc("u_modelView"), Matrix4x4.Transpose(modelView));
        // Draws come grouped by material: its values are sent once per run of the same material.
        int version = item.Material?.Version ?? 0;
        if (item.Block != null || m_lastBlock || !ReferenceEquals(program, m_lastProgram) || !ReferenceEquals(item.Material, m_lastMaterial) || version != m_lastMaterialVersion)
        {
            SetUniforms(program, item.Material, item.Block);
            SetVec4(program, "_Color", item.GetColor(Engine.Rendering.Material.COLOR, EColor.White).ToVector4());
            SetFloat(program, "_Alpha", item.GetFloat(Engine.Rendering.Material.ALPHA, 1f));
            SetFloat(program, "_Cutoff", item.GetFloat(Engine.Rendering.Material.CUTOFF, 0f));
            SetFog(program);
            m_lastProgram = program;
            m_lastMaterial = item.Material;
            m_lastMaterialVersion = version;
            m_lastBlock = item.Block != null;
        }

        var tex = item.MainTexture;
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null ? TextureOf(tex) : WhiteTexture();
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;

        bool blended = item.Queue >= EShader.QUEUE_TRANSPARENT - 500 || shader == EShader.Backdrop;
        if (blended) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
        if (item.Clip is { } clip)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        }
        var transform = Matrix4x4.Transpose(mvp);
        for (int i = 0; i < pieces.Count; i++)
            if (pieces[i].Mesh.TriangleCount > 0) Raylib.DrawMesh(pieces[i].Mesh, program.Material, transform);
        if (item.Clip != null) Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
    }

    // ---- merged draws -----------------------------------------------------------------------
    // Every draw call costs about as much as a few hundred triangles (software GL most of all),
    // and most of a scene is small meshes drawn one after another with the same material: the
    // tiles, coins, a character's parts. Such a run is put into world space on the CPU and drawn
    // as one mesh, in the order the pipeline gave it (see-through things keep their painter's order).

    /// <summary>Meshes up to this size are merged; larger ones (a world's batch) keep their own GPU copy.</summary>
    private const int MERGE_MAX_VERTICES = 1024;

    private readonly List<DrawItem> m_run = new(256);
    private Program? m_runProgram;
    private int m_runVertices;
    // The merged meshes' buffers, one per run drawn this frame, kept from frame to frame.
    private readonly List<GpuPiece> m_merged = new();
    private int m_mergedUsed;
    private readonly List<GpuPiece> m_mergedPieces = new(1);

    private static bool Mergeable(in DrawItem item)
    {
        int n = item.Mesh.VertexCount;
        return item.Block == null && item.Clip == null && n > 0 && n <= MERGE_MAX_VERTICES && item.SubMesh < item.Mesh.SubMeshCount;
    }

    private static bool SameLook(in DrawItem a, in DrawItem b) =>
        ReferenceEquals(a.Material, b.Material) && a.Shader == b.Shader && ReferenceEquals(a.MainTexture, b.MainTexture);

    private void FlushRun()
    {
        if (m_run.Count == 0) return;
        var program = m_runProgram!;
        if (m_run.Count == 1)
        {
            var only = m_run[0];
            m_run.Clear();
            m_runVertices = 0;
            DrawAlone(program, only);
            return;
        }
        int indexCount = 0, vertexCount = 0;
        foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_run)) indexCount += UsedIndices(item);
        if (indexCount >= 3)
        {
            var piece = MergedPiece(m_runVertices, indexCount / 3);
            var first = m_run[0];
            // Faces turned away are left out only where they cannot show: opaque, depth-tested, uncut.
            bool cull = m_pass.Camera != null && first.Shader == EShader.Unlit && first.Queue < EShader.QUEUE_TRANSPARENT - 500
                && first.GetFloat(Engine.Rendering.Material.CUTOFF, 0f) <= 0f;
            indexCount = FillMerged(piece, m_run, cull ? m_pass.View : null, out vertexCount);
        }
        if (indexCount >= 3)
        {
            var piece = m_merged[m_mergedUsed - 1];
            UpdateBuffers(piece.Mesh, vertexCount, indexCount);
            piece.Mesh.VertexCount = vertexCount;
            piece.Mesh.TriangleCount = indexCount / 3;
            m_mergedPieces.Clear();
            m_mergedPieces.Add(piece);
            Submit(program, m_run[0], m_mergedPieces, Matrix4x4.Identity);
        }
        m_run.Clear();
        m_runVertices = 0;
    }

    private static int UsedIndices(in DrawItem item) =>
        Math.Min(item.Mesh.GetIndexCount(item.SubMesh), item.Mesh.GetIndices(item.SubMesh).Length) / 3 * 3;

    /// <summary>The next merged mesh of this frame, with buffers at least this large (grown by half, never shrunk).</summary>
    private GpuPiece MergedPiece(int vertices, int triangles)
    {
        if (m_mergedUsed == m_merged.Count)
        {
            var fresh = Allocate(Math.Max(vertices, MERGE_MAX_VERTICES * 4), Math.Max(triangles, MERGE_MAX_VERTICES * 2));
            Raylib.UploadMesh(ref fresh.Mesh, true);
            m_merged.Add(fresh);
        }
        var piece = m_merged[m_mergedUsed++];
        if (vertices > piece.VertexCapacity || triangles > piece.TriangleCapacity)
        {
            int vertexRoom = Math.Min(MeshSplitter.MAX_16_BIT_VERTICES, Math.Max(vertices, piece.VertexCapacity * 3 / 2));
            int triangleRoom = Math.Max(triangles, piece.TriangleCapacity * 3 / 2);
            Raylib.UnloadMesh(piece.Mesh);
            Allocate(vertexRoom, triangleRoom, piece);
            Raylib.UploadMesh(ref piece.Mesh, true);
        }
        return piece;
    }

    /// <summary>
    /// Writes the run's vertices in world space, one after another, and their indices moved along
    /// with them; answers how many indices and vertices it wrote. Given the view, the faces of
    /// solid meshes turned away from it are left out, and so are the corners only they used:
    /// software GL's cost goes mostly by triangles and corners sent.
    /// </summary>
    private int FillMerged(GpuPiece piece, List<DrawItem> run, Matrix4x4? cullView, out int vertexCount)
    {
        var m = piece.Mesh;
        var mv = new Span<Vector3>(m.Vertices, piece.VertexCapacity);
        var mn = new Span<Vector3>(m.Normals, piece.VertexCapacity);
        var mt = new Span<Vector2>(m.TexCoords, piece.VertexCapacity);
        var mc = new Span<Color32>(m.Colors, piece.VertexCapacity);
        var mi = new Span<ushort>(m.Indices, piece.TriangleCapacity * 3);
        var white = new Color32(255, 255, 255, 255);
        int first = 0, at = 0;
        foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(run))
        {
            var mesh = item.Mesh;
            int n = mesh.VertexCount;
            var world = item.World;
            var pos = mesh.Vertices;
            var nrm = mesh.Normals;
            var uv = mesh.Uv;
            var col = mesh.Colors;
            var indices = mesh.GetIndices(item.SubMesh);
            int count = UsedIndices(item);
            if (cullView is { } view && mesh.Solid && MayLeaveOutTurnedAway(mesh.OpenFacing, world * view, out var away))
            {
                first = AppendKeptFaces(mesh, indices, count, world, away, mv, mn, mt, mc, mi, first, ref at, m_corner);
                continue;
            }
            for (int i = 0; i < n; i++)
            {
                mv[first + i] = Vector3.Transform(pos[i], world);
                mn[first + i] = i < nrm.Length ? Vector3.TransformNormal(nrm[i], world) : -Vector3.UnitZ;
            }
            int have = Math.Min(n, uv.Length);
            uv.AsSpan(0, have).CopyTo(mt.Slice(first));
            mt.Slice(first + have, n - have).Clear();
            // Without colours a mesh draws white (the shader multiplies by them).
            have = Math.Min(n, col.Length);
            col.AsSpan(0, have).CopyTo(mc.Slice(first));
            mc.Slice(first + have, n - have).Fill(white);
            for (int i = 0; i < count; i++) mi[at + i] = (ushort)(indices[i] + first);
            at += count;
            first += n;
        }
        vertexCount = first;
        return at;
    }

    /// <summary>
    /// Appends the faces of <paramref name="mesh"/> not turned away from <paramref name="away"/>
    /// in world space from vertex <paramref name="first"/> on, each corner written once, the first
    /// time a kept face uses it (<paramref name="corner"/> has room for the mesh's corners); answers
    /// the first vertex after them. Faces with a corner outside the mesh are left out.
    /// </summary>
    internal static int AppendKeptFaces(EMesh mesh, int[] indices, int count, in Matrix4x4 world, Vector3 away,
        Span<Vector3> mv, Span<Vector3> mn, Span<Vector2> mt, Span<Color32> mc, Span<ushort> mi, int first, ref int at, Span<int> corner)
    {
        int n = mesh.VertexCount;
        var pos = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.Uv;
        var col = mesh.Colors;
        var slot = corner[..n];
        slot.Fill(-1);
        int used = first;
        for (int i = 0; i < count; i += 3)
        {
            int a = indices[i];
            if ((uint)a >= (uint)n || (uint)indices[i + 1] >= (uint)n || (uint)indices[i + 2] >= (uint)n) continue;
            if (a < nrm.Length && TurnedAway(nrm[a], away)) continue;
            for (int k = 0; k < 3; k++)
            {
                int v = indices[i + k];
                if (slot[v] < 0)
                {
                    slot[v] = used;
                    mv[used] = Vector3.Transform(pos[v], world);
                    mn[used] = v < nrm.Length ? Vector3.TransformNormal(nrm[v], world) : -Vector3.UnitZ;
                    mt[used] = v < uv.Length ? uv[v] : Vector2.Zero;
                    // Without colours a mesh draws white (the shader multiplies by them).
                    mc[used] = v < col.Length ? col[v] : new Color32(255, 255, 255, 255);
                    used++;
                }
                mi[at++] = (ushort)slot[v];
            }
        }
        return used;
    }

    // Where each corner of the mesh being merged went, or -1 (room for the largest mergeable mesh).
    private readonly int[] m_corner = new int[MERGE_MAX_VERTICES];

    /// <summary>
    /// Whether a solid mesh drawn at <paramref name="worldView"/> may lose its faces turned away
    /// from the view: its open side, if any, must be turned away too (a model turned round shows
    /// the inside of its front through the missing back). <paramref name="away"/> is the view's
    /// direction in the mesh's own space, what <see cref="TurnedAway"/> measures normals against.
    /// </summary>
    internal static bool MayLeaveOutTurnedAway(Vector3 openFacing, in Matrix4x4 worldView, out Vector3 away)
    {
        away = default;
        if (!Matrix4x4.Invert(worldView, out var inverse)) return false;
        // A normal goes to view space by the inverse transpose; its z there, n · (row 3 of the
        // inverse), says whether it points along the view (+Z), away from the camera.
        away = new Vector3(inverse.M31, inverse.M32, inverse.M33);
        return openFacing == Vector3.Zero || TurnedAway(openFacing, away);
    }

    /// <summary>A face with this normal (in the mesh's space) looks away from an orthographic camera.</summary>
    internal static bool TurnedAway(Vector3 normal, Vector3 away) => Vector3.Dot(normal, away) > 1e-4f * away.Length();

    public void EndPass()
    {
        if (!m_inPass) return;
        FlushRun();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
        m_inPass = false;
    }

    public void EndFrame()
    {
        if (!m_screenColourFresh)
        {
            // Nothing reached the screen picture this frame: it shows black, as a cleared one would.
            Raylib.BeginTextureMode(m_screen);
            Raylib.ClearBackground(RlColor.Black);
            Raylib.EndTextureMode();
            m_screenColourFresh = true;
        }
        if (m_frame % 60 != 0) return;
        Evict();
    }

    // ---- blits and read-back --------------------------------------------------------------

    public void Blit(ETexture source, ERenderTexture? destination, Engine.Rendering.Material? material, Vector2 scale, Vector2 offset)
    {
        var target = destination != null ? TargetOf(destination) : m_screen;
        RlTexture src;
        Rectangle rect;
        if (source is ERenderTexture rt)
        {
            src = TargetOf(rt).Texture;
            float h = src.Height;
            // Render textures are stored bottom-up; rows are flipped back while copying.
            rect = new Rectangle(offset.X * src.Width, (1f - offset.Y - scale.Y) * h, scale.X * src.Width, -(scale.Y * h));
        }
        else
        {
            src = TextureOf(source);
            rect = new Rectangle(offset.X * src.Width, offset.Y * src.Height, scale.X * src.Width, scale.Y * src.Height);
        }
        ForgetUniforms();
        Raylib.BeginTextureMode(target);
        // The copy covers the whole picture: its colour needs no clear first.
        if (destination == null) m_screenColourFresh = true;
        Rlgl.DisableDepthTest();
        bool shaded = material != null && m_programs.TryGetValue(material.Shader, out var program);
        if (shaded)
        {
            program = m_programs[material!.Shader];
            SetUniforms(program, material, null);
            SetVec4(program, "_Color", material.Color.ToVector4());
            SetFloat(program, "_Alpha", material.GetFloat(Engine.Rendering.Material.ALPHA, 1f));
            SetVec2(program, "u_texelSize", new Vector2(1f / src.Width, 1f / src.Height));
            Raylib.BeginShaderMode(program.Shader);
        }
        // A straight copy with blending off: the same pixels as blending ONE, ZERO, without the
        // read of the target that software GL pays for by the pixel. The batch is drawn before
        // blending comes back on.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(src, rect, new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (shaded) Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        destination?.MarkContentsChanged();
    }

    public void ReadPixelsRgb24(ERenderTexture source, Span<byte> rgb)
    {
        Rlgl.DrawRenderBatchActive();
        var target = TargetOf(source);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var px = new ReadOnlySpan<byte>(image.Data, w * h * 4);
            // The GPU copy is bottom-up; write rows from the top of the picture down.
            for (int y = 0; y < h; y++)
            {
                var row = px.Slice((h - 1 - y) * w * 4, w * 4);
                var dst = rgb.Slice(y * w * 3, w * 3);
                for (int x = 0; x < w; x++)
                {
                    dst[x * 3] = row[x * 4];
                    dst[x * 3 + 1] = row[x * 4 + 1];
                    dst[x * 3 + 2] = row[x * 4 + 2];
                }
            }
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Release(ERenderTexture texture)
    {
        if (texture.DeviceData is RenderTexture2D rt) Raylib.UnloadRenderTexture(rt);
        texture.DeviceData = null;
        m_renderTextures.Remove(texture);
    }

    // Raylib clears colour and depth together; a camera drawn over another needs depth alone,
    // so glClear is called straight from the GL library Raylib itself runs on.
    private const uint GL_DEPTH_BUFFER_BIT = 0x100;
    private static delegate* unmanaged<uint, void> s_glClear;
    private static bool s_glLooked;

    private static void ClearDepth()
    {
        if (!s_glLooked)
        {
            s_glLooked = true;
            string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
                : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
                : ["libGL.so.1", "libGL.so"];
            foreach (var name in names)
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                {
                    s_glClear = (delegate* unmanaged<uint, void>)fn;
                    break;
                }
            if (s_glClear == null) Log.Warning("Depth-only camera clears are not available: no GL library found");
        }
        if (s_glClear == null) return;
        Rlgl.DrawRenderBatchActive();
        s_glClear(GL_DEPTH_BUFFER_BIT);
    }

    // ---- uniforms --------------------------------------------------------------------------

    private static void SetUniforms(Program program, ShaderProperties? material, ShaderProperties? block)
    {
        // Indexed loops: a foreach over the read-only list would allocate an enumerator per draw.
        if (material != null) for (int i = 0; i < material.Values.Count; i++) SetProperty(program, material.Values[i]);
        if (block != null) for (int i = 0; i < block.Values.Count; i++) SetProperty(program, block.Values[i]);
    }

    private static void SetProperty(Program program, in ShaderProperty p)
    {
        if (p.Type == ShaderPropertyType.TEXTURE) return; // only the main texture is sampled
        int loc = program.Loc(p.Name);
        if (loc < 0) return;
        if (p.Type == ShaderPropertyType.FLOAT) Raylib.SetShaderValue(program.Shader, loc, p.Value.X, ShaderUniformDataType.Float);
        else Raylib.SetShaderValue(program.Shader, loc, p.Value, ShaderUniformDataType.Vec4);
    }

    private static void SetFloat(Program program, string name, float v)
    {
        int loc = program.Loc(name);
        if (loc >= 0) Raylib.SetShaderValue(program.Shader, loc, v, ShaderUniformDataType.Float);
    }

    private static void SetVec2(Program program, string name, Vector2 v)
    {
        int loc = program.Loc(name);
        if (loc >= 0) Raylib.SetShaderValue(program.Shader, loc, v, ShaderUniformDataType.Vec2);
    }

    private static void SetVec4(Program program, string name, Vector4 v)
    {
        int loc = program.Loc(name);
        if (loc >= 0) Raylib.SetShaderValue(program.Shader, loc, v, ShaderUniformDataType.Vec4);
    }

    private void SetFog(Program program)
    {
        int mode = program.Fog && m_pass.Fog ? (int)RenderSettings.FogMode : 0;
        int loc = program.Loc("u_fogMode");
        if (loc >= 0) Raylib.SetShaderValue(program.Shader, loc, mode, ShaderUniformDataType.Int);
        if (mode == 0) return;
        SetVec4(program, "u_fogColor", RenderSettings.FogColor.ToVector4());
        int p = program.Loc("u_fogParams");
        if (p >= 0) Raylib.SetShaderValue(program.Shader, p, new Vector3(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity), ShaderUniformDataType.Vec3);
    }

    // ---- resources -------------------------------------------------------------------------

    private RenderTexture2D TargetOf(ERenderTexture rt)
    {
        if (rt.DeviceData is RenderTexture2D existing) return existing;
        var created = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(created.Texture, rt.FilterMode == FilterMode.POINT ? TextureFilter.Point : TextureFilter.Bilinear);
        rt.DeviceData = created;
        m_renderTextures.Add(rt);
        return created;
    }

    private RlTexture m_white;

    private RlTexture WhiteTexture()
    {
        if (m_white.Id == 0)
        {
            var img = Raylib.GenImageColor(1, 1, RlColor.White);
            m_white = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        return m_white;
    }

    private RlTexture TextureOf(ETexture texture)
    {
        if (texture is ERenderTexture rt) return TargetOf(rt).Texture;
        if (texture is not ETexture2D t) return WhiteTexture();
        if (!m_textures.TryGetValue(t.Id, out var gpu))
        {
            gpu = new GpuTexture { Source = new WeakReference<ETexture2D>(t) };
            fixed (Color32* p = t.Pixels)
            {
                uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu.Texture = new RlTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            gpu.Version = t.Version;
            gpu.Filter = t.FilterMode;
            Raylib.SetTextureFilter(gpu.Texture, t.FilterMode == FilterMode.POINT ? TextureFilter.Point : TextureFilter.Bilinear);
            m_textures[t.Id] = gpu;
        }
        else if (gpu.Version != t.Version)
        {
            fixed (Color32* p = t.Pixels) Rlgl.UpdateTexture(gpu.Texture.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            gpu.Version = t.Version;
        }
        if (gpu.Filter != t.FilterMode)
        {
            gpu.Filter = t.FilterMode;
            Raylib.SetTextureFilter(gpu.Texture, t.FilterMode == FilterMode.POINT ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        gpu.LastUsed = m_frame;
        return gpu.Texture;
    }

    private GpuMesh MeshOf(EMesh mesh)
    {
        if (!m_meshes.TryGetValue(mesh.Id, out var gpu))
        {
            if (m_spareMeshes.TryPop(out var spare)) { gpu = spare; gpu.Source.SetTarget(mesh); }
            else gpu = new GpuMesh { Source = new WeakReference<EMesh>(mesh) };
            m_meshes[mesh.Id] = gpu;
        }
        gpu.LastUsed = m_frame;
        if (gpu.Version == mesh.Version) return gpu;
        gpu.Version = mesh.Version;
        if (gpu.Pieces.Length != mesh.SubMeshCount)
        {
            Unload(gpu);
            gpu.Pieces = new List<GpuPiece>[mesh.SubMeshCount];
            for (int s = 0; s < gpu.Pieces.Length; s++) gpu.Pieces[s] = new List<GpuPiece>(1);
        }
        for (int s = 0; s < mesh.SubMeshCount; s++) Upload(mesh, s, gpu.Pieces[s]);
        MeshUploads++;
        return gpu;
    }

    /// <summary>
    /// Fills one sub-mesh's GPU pieces of at most 65,535 vertices (16-bit indices). A mesh that
    /// fits one piece is written into the buffers it already has whenever they are large enough
    /// (meshes rebuilt every frame, text and particles, keep theirs); buffers only ever grow.
    /// </summary>
    private static void Upload(EMesh mesh, int subMesh, List<GpuPiece> pieces)
    {
        var indices = mesh.GetIndices(subMesh);
        int indexCount = Math.Min(mesh.GetIndexCount(subMesh), indices.Length) / 3 * 3, vertexCount = mesh.VertexCount;
        if (indexCount < 3 || vertexCount == 0)
        {
            // Nothing to draw: the buffers stay for the next version, none of them is drawn.
            foreach (var p in pieces) p.Mesh.TriangleCount = 0;
            return;
        }
        int triangles = indexCount / 3;
        if (vertexCount <= MeshSplitter.MAX_16_BIT_VERTICES)
        {
            while (pieces.Count > 1) { Raylib.UnloadMesh(pieces[^1].Mesh); pieces.RemoveAt(pieces.Count - 1); }
            if (pieces.Count == 1 && vertexCount <= pieces[0].VertexCapacity && triangles <= pieces[0].TriangleCapacity)
            {
                var piece = pieces[0];
                Fill(piece.Mesh, mesh, indices, indexCount);
                UpdateBuffers(piece.Mesh, vertexCount, indexCount);
                piece.Mesh.VertexCount = vertexCount;
                piece.Mesh.TriangleCount = triangles;
                return;
            }
            int vertexRoom = vertexCount, triangleRoom = triangles;
            GpuPiece? record = null;
            if (pieces.Count == 1)
            {
                // Room to grow: a mesh that changes every frame settles on one size of buffers.
                vertexRoom = Math.Min(MeshSplitter.MAX_16_BIT_VERTICES, Math.Max(vertexCount, pieces[0].VertexCapacity * 3 / 2));
                triangleRoom = Math.Max(triangles, pieces[0].TriangleCapacity * 3 / 2);
                Raylib.UnloadMesh(pieces[0].Mesh);
                // The record stays; only its buffers are new.
                record = pieces[0];
                pieces.Clear();
            }
            var grown = Allocate(vertexRoom, triangleRoom, record);
            Fill(grown.Mesh, mesh, indices, indexCount);
            Raylib.UploadMesh(ref grown.Mesh, true);
            grown.Mesh.VertexCount = vertexCount;
            grown.Mesh.TriangleCount = triangles;
            pieces.Add(grown);
            return;
        }
        // Larger than 16-bit indices reach (a whole world's batch): cut into pieces, uploaded anew.
        foreach (var p in pieces) Raylib.UnloadMesh(p.Mesh);
        pieces.Clear();
        var pos = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.Uv;
        var col = mesh.Colors;
        foreach (var split in MeshSplitter.Split(indices, indexCount, vertexCount, MeshSplitter.MAX_16_BIT_VERTICES))
        {
            var used = split.Vertices;
            var piece = Allocate(used.Length, split.Indices.Length / 3);
            var m = piece.Mesh;
            var mv = m.VerticesAs<Vector3>();
            var mn = m.NormalsAs<Vector3>();
            var mt = m.TexCoordsAs<Vector2>();
            var mc = m.ColorsAs<Color32>();
            for (int i = 0; i < used.Length; i++)
            {
                int v = used[i];
                mv[i] = pos[v];
                mn[i] = v < nrm.Length ? nrm[v] : -Vector3.UnitZ;
                mt[i] = v < uv.Length ? uv[v] : Vector2.Zero;
                mc[i] = v < col.Length ? col[v] : new Color32(255, 255, 255, 255);
            }
            split.Indices.CopyTo(m.IndicesAs<ushort>());
            Raylib.UploadMesh(ref piece.Mesh, false);
            pieces.Add(piece);
        }
    }

    private static GpuPiece Allocate(int vertices, int triangles, GpuPiece? into = null)
    {
        var m = new RlMesh(vertices, triangles);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        into ??= s_spareRecords.TryPop(out var spare) ? spare : new GpuPiece();
        into.Mesh = m;
        into.VertexCapacity = vertices;
        into.TriangleCapacity = triangles;
        return into;
    }

    /// <summary>Copies the mesh into the piece's CPU arrays: all its vertices, its indices as 16-bit.</summary>
    private static void Fill(RlMesh m, EMesh mesh, int[] indices, int indexCount)
    {
        int n = mesh.VertexCount;
        var pos = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.Uv;
        var col = mesh.Colors;
        new ReadOnlySpan<Vector3>(pos, 0, n).CopyTo(new Span<Vector3>(m.Vertices, n));
        var mn = new Span<Vector3>(m.Normals, n);
        int have = Math.Min(n, nrm.Length);
        nrm.AsSpan(0, have).CopyTo(mn);
        mn[have..].Fill(-Vector3.UnitZ);
        var mt = new Span<Vector2>(m.TexCoords, n);
        have = Math.Min(n, uv.Length);
        uv.AsSpan(0, have).CopyTo(mt);
        mt[have..].Clear();
        // Without colours a mesh draws white (the shader multiplies by them).
        var mc = new Span<Color32>(m.Colors, n);
        have = Math.Min(n, col.Length);
        col.AsSpan(0, have).CopyTo(mc);
        mc[have..].Fill(new Color32(255, 255, 255, 255));
        var mi = new Span<ushort>(m.Indices, indexCount);
        for (int i = 0; i < indexCount; i++) mi[i] = (ushort)indices[i];
    }

    /// <summary>Sends the used part of the CPU arrays into the piece's existing GPU buffers.</summary>
    private static void UpdateBuffers(RlMesh m, int vertices, int indexCount)
    {
        Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexVertices, m.Vertices, vertices * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexNormals, m.Normals, vertices * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexTexCoords, m.TexCoords, vertices * sizeof(Vector2), 0);
        Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexColors, m.Colors, vertices * 4, 0);
        Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexIndices, m.Indices, indexCount * sizeof(ushort), 0);
    }

    private static void Unload(GpuMesh gpu)
    {
        foreach (var list in gpu.Pieces) foreach (var p in list) Raylib.UnloadMesh(p.Mesh);
        gpu.Pieces = [];
    }

    /// <summary>Frees GPU copies of meshes and textures that are gone or unused for a while.</summary>
    private void Evict()
    {
        // The ids to drop are gathered first (a dictionary cannot lose entries while it is walked),
        // into a list kept from one eviction to the next.
        m_evicted.Clear();
        foreach (var (id, gpu) in m_meshes)
            if (!gpu.Source.TryGetTarget(out _) || m_frame - gpu.LastUsed >= EVICT_AFTER_FRAMES) m_evicted.Add(id);
        foreach (int id in m_evicted)
        {
            var gpu = m_meshes[id];
            // Its GPU buffers go; its lists stay for the mesh that takes the record next.
            foreach (var list in gpu.Pieces)
            {
                foreach (var p in list) { Raylib.UnloadMesh(p.Mesh); s_spareRecords.Push(p); }
                list.Clear();
            }
            m_meshes.Remove(id);
            gpu.Source.SetTarget(null!);
            gpu.Version = -1;
            m_spareMeshes.Push(gpu);
        }
        m_evicted.Clear();
        foreach (var (id, gpu) in m_textures)
            if (!gpu.Source.TryGetTarget(out _) || m_frame - gpu.LastUsed >= EVICT_AFTER_FRAMES) m_evicted.Add(id);
        foreach (int id in m_evicted)
        {
            Raylib.UnloadTexture(m_textures[id].Texture);
            m_textures.Remove(id);
        }
    }

    private readonly List<int> m_evicted = new(1024);
    // Records of evicted meshes, reused for the next meshes that appear.
    private readonly Stack<GpuMesh> m_spareMeshes = new(1024);
    // Piece records of evicted meshes, for the pieces of later ones.
    private static readonly Stack<GpuPiece> s_spareRecords = new(1024);

    private static RlColor ToRl(EColor c)
    {
        var c32 = c.ToColor32();
        return new RlColor(c32.r, c32.g, c32.b, c32.a);
    }

    public void Dispose()
    {
        foreach (var gpu in m_meshes.Values) Unload(gpu);
        m_meshes.Clear();
        foreach (var gpu in m_textures.Values) Raylib.UnloadTexture(gpu.Texture);
        m_textures.Clear();
        foreach (var rt in m_renderTextures.ToArray()) Release(rt);
        foreach (var p in m_merged) Raylib.UnloadMesh(p.Mesh);
        m_merged.Clear();
        foreach (var p in m_programs.Values) Raylib.UnloadShader(p.Shader);
        if (PresentShader.Id != 0) Raylib.UnloadShader(PresentShader);
        m_programs.Clear();
        if (m_white.Id != 0) Raylib.UnloadTexture(m_white);
    }
}
