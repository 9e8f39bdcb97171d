using System.Numerics;
using Raylib_cs;

namespace Orvanta.Runtime.Raylib;

/// <summary>
/// Opaque parts that share mesh, program, texture, uv and lights (a crowd's arms, heads, hands)
/// drawn as instances of one draw: a software rasteriser pays its state checks and uniform upload
/// per draw call, which for a crowd of many-part characters cost as much as their triangles. Each
/// instance carries the mvp, normal matrix and tint the part would have sent as uniforms, made
/// the same way, so the picture does not change. <see cref="PartBatcher"/> decides what joins.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    const int GlFloat = 0x1406;
    const uint InstanceMvpLocation = 4, InstanceNormalLocation = 8, InstanceTintLocation = 11;
    const int InstanceStride = PartBatcher.InstanceFloats * sizeof(float);

    readonly PartBatcher batcher = new();
    PartDraw[] resolved = new PartDraw[64];
    PartBatchKey[] keys = new PartBatchKey[64];
    bool[] drawable = new bool[64];
    float[] instanceData = new float[256 * PartBatcher.InstanceFloats];
    uint instanceBuffer;
    int instanceBufferBytes;

    /// <summary>A camera pass's parts in its order, opaque parts that look alike as instances.</summary>
    void DrawItems(List<RenderItem> items)
    {
        int n = items.Count;
        if (passFog || n < PartBatcher.MinGroup)
        {
            for (int i = 0; i < n; i++) DrawItem(items[i]);
            return;
        }
        if (resolved.Length < n)
        {
            int size = System.Math.Max(n, resolved.Length * 2);
            Array.Resize(ref resolved, size);
            Array.Resize(ref keys, size);
            Array.Resize(ref drawable, size);
        }

        batcher.Begin();
        for (int i = 0; i < n; i++)
        {
            drawable[i] = Resolve(items[i], out resolved[i]);
            PartBatchKey? key = drawable[i] && KeyOf(resolved[i], out keys[i]) ? keys[i] : null;
            batcher.Add(key);
        }
        batcher.Finish();

        var steps = batcher.Steps;
        var members = batcher.Members;
        int instances = FillInstances(steps, members);
        bool instanced = instances > 0 && UploadInstances(instances);

        int at = 0;
        for (int s = 0; s < steps.Count; s++)
        {
            var step = steps[s];
            if (!step.Instanced || !instanced)
            {
                for (int m = step.First; m < step.First + step.Count; m++)
                    if (drawable[members[m]]) DrawResolved(resolved[members[m]]);
                continue;
            }
            DrawInstances(step, at);
            at += step.Count;
        }
        // Keep no textures of this frame's parts alive until the next.
        Array.Clear(resolved, 0, n);
    }

    /// <summary>The key a part joins others by; false when it draws alone (see <see cref="PartBatchInput.CanBatch"/>).</summary>
    bool KeyOf(in PartDraw d, out PartBatchKey key)
    {
        key = default;
        var mesh = d.Part.Mesh;
        int total = mesh.TriangleCount;
        int flat = d.Part.FlatTriangles;
        if (!new PartBatchInput(d.Mesh, IsOpaque(d.Kind), d.Drawn < 0, DrawsAsTwoRanges(d.Kind, d.Large, flat, total), passFog).CanBatch || mesh.VaoId == 0) return false;

        var texture2D = gpu!.GetTexture(d.Texture);
        bool textured = texture2D is { Id: > 0 };
        var features = RaylibShaders.FeaturesOf(d.Kind, textured, flatNormals: flat == total, fog: false) | ProgramFeatures.Instanced;
        uint lightSet = (features & ProgramFeatures.Lit) != 0 ? state.LightSetOf(d.Layer, lights, RaylibShaders.MaxLights) : 0;
        var program = shaders!.For(features, BitOperations.PopCount(lightSet));
        if (!program.Valid) return false;
        key = new PartBatchKey(program.Variant, mesh.VaoId, textured ? texture2D!.Value.Id : 0, textured ? d.UvTransform : default, lightSet, total);
        return true;
    }

    /// <summary>Writes every instanced step's parts, in order, into <see cref="instanceData"/>; how many.</summary>
    int FillInstances(List<PartBatcher.Step> steps, List<int> members)
    {
        int count = 0;
        for (int s = 0; s < steps.Count; s++) if (steps[s].Instanced) count += steps[s].Count;
        if (count == 0) return 0;
        if (instanceData.Length < count * PartBatcher.InstanceFloats)
            Array.Resize(ref instanceData, System.Math.Max(count, instanceData.Length / PartBatcher.InstanceFloats * 2) * PartBatcher.InstanceFloats);

        int at = 0;
        for (int s = 0; s < steps.Count; s++)
        {
            var step = steps[s];
            if (!step.Instanced) continue;
            bool lit = shaders!.For(keys[members[step.First]].Program).Has(ProgramFeatures.Lit);
            for (int m = step.First; m < step.First + step.Count; m++)
            {
                ref var d = ref resolved[members[m]];
                // The same products, in the same order, as a part drawn alone sends.
                var matModel = ToRaylib(d.Model);
                var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(matModel, passView), passProjection);
                var normal = lit ? Raymath.MatrixTranspose(Raymath.MatrixInvert(matModel)) : Matrix4x4.Identity;
                PartBatcher.WriteInstance(instanceData.AsSpan(at * PartBatcher.InstanceFloats, PartBatcher.InstanceFloats),
                    mvp, normal, new Vector4(d.Tint.r, d.Tint.g, d.Tint.b, d.Tint.a));
                at++;
            }
        }
        return count;
    }

    /// <summary>Sends the pass's instances in one upload (the buffer grows, never shrinks).</summary>
    bool UploadInstances(int count)
    {
        int bytes = count * InstanceStride;
        if (bytes > instanceBufferBytes)
        {
            if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
            int size = System.Math.Max(bytes, instanceBufferBytes * 2);
            instanceBuffer = Rlgl.LoadVertexBuffer(null, size, true);
            instanceBufferBytes = instanceBuffer != 0 ? size : 0;
            if (instanceBuffer == 0) return false;
        }
        fixed (float* data = instanceData) Rlgl.UpdateVertexBuffer(instanceBuffer, data, bytes, 0);
        return true;
    }

    /// <summary>One group: its first part's state, then all its parts in one instanced draw.</summary>
    void DrawInstances(PartBatcher.Step step, int firstInstance)
    {
        var members = batcher.Members;
        ref var d = ref resolved[members[step.First]];
        var key = keys[members[step.First]];
        var program = shaders!.For(key.Program);
        var mesh = d.Part.Mesh;

        ApplyPartBlend(d.Kind);
        ApplyCulling(false);
        if (state.UseProgram(program.Shader.Id)) Rlgl.EnableShader(program.Shader.Id);
        if (program.ScenePass != state.Stamp) SendSceneUniforms(program);
        if (program.Has(ProgramFeatures.Lit)) SendLights(program, d.Layer);
        if (program.Has(ProgramFeatures.Textured))
        {
            if (!program.HasUv || program.LastUv != key.UvTransform)
            {
                Uniform(program.UvTransform, key.UvTransform);
                program.LastUv = key.UvTransform;
                program.HasUv = true;
            }
            if (state.BindTexture(key.Texture))
            {
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(key.Texture);
            }
        }
        if (state.BindVertexArray(mesh.VaoId) && !Rlgl.EnableVertexArray(mesh.VaoId))
        {
            // No vertex arrays: each part alone, as before.
            for (int m = step.First; m < step.First + step.Count; m++) DrawResolved(resolved[members[m]]);
            return;
        }

        Rlgl.EnableVertexBuffer(instanceBuffer);
        int offset = firstInstance * InstanceStride;
        for (uint c = 0; c < 4; c++) InstanceAttribute(InstanceMvpLocation + c, 4, offset + (int)c * 16);
        for (uint c = 0; c < 3; c++) InstanceAttribute(InstanceNormalLocation + c, 3, offset + 64 + (int)c * 12);
        InstanceAttribute(InstanceTintLocation, 4, offset + 100);

        int indices = mesh.TriangleCount * 3;
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, indices, null, step.Count);
        else Rlgl.DrawVertexArrayInstanced(0, indices, step.Count);

        // The mesh's vertex array goes on without them (the per-part programs read no such attributes).
        for (uint loc = InstanceMvpLocation; loc <= InstanceTintLocation; loc++) Rlgl.DisableVertexAttribute(loc);
        Rlgl.DisableVertexBuffer();
        LastDrawCount += step.Count;
        LastDrawCallCount++;
    }

    static void InstanceAttribute(uint location, int components, int offset)
    {
        Rlgl.SetVertexAttribute(location, components, GlFloat, false, InstanceStride, offset);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    void ReleaseInstanceBuffer(bool live)
    {
        if (live && instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = 0;
        instanceBufferBytes = 0;
    }
}
