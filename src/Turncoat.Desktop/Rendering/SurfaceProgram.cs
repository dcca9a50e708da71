using System.Numerics;
using Raylib_cs;
using EngineMaterial = Turncoat.Engine.Rendering.Material;

namespace Turncoat.Desktop.Rendering;

/// <summary>What every surface program takes once a frame: the camera (its view-projection as a row-vector matrix), the ambient and sun light, the fog.</summary>
internal readonly record struct FrameUniforms(Matrix4x4 ViewProjection, Vector3 ViewPos, Vector3 Ambient, Vector3 SunDir, Vector3 SunColor, Vector3 FogColor, Vector2 FogScaleOffset);

/// <summary>
/// One compiled surface shader and the uniform values it holds. GL keeps uniforms per program, so each
/// program remembers what it was last given and uploads only what changed: the frame's values once a
/// frame, the material's and the lights' when the draw's differ from the last draw's with this program.
/// Every call expects the program to be the bound one.
/// </summary>
internal sealed unsafe class SurfaceProgram : IDisposable
{
    private readonly Shader _shader;
    private readonly int _locViewProjection, _locColor, _locEmission, _locSpecular, _locViewPos, _locAmbient,
        _locSunDir, _locSunColor, _locPointPos, _locPointColor, _locPointInvRange, _locFogColor, _locFogScaleOffset;
    private readonly Vector3[] _pointPos, _pointColor;
    private readonly float[] _pointInvRange;
    private readonly int[] _lastLights;
    private IReadOnlyList<PointLight>? _lastLightList;
    private int _frame = -1;
    private Vector4 _lastColor = new(-1);
    private Vector3 _lastEmission = new(-1);
    private float _lastSpecular = -1;

    public SurfaceProgram(string fragment, int pointLights)
    {
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, fragment);
        _locViewProjection = Loc("viewProjection");
        _locColor = Loc("colDiffuse");
        _locEmission = Loc("emission");
        _locSpecular = Loc("specular");
        _locViewPos = Loc("viewPos");
        _locAmbient = Loc("ambient");
        _locSunDir = Loc("sunDir");
        _locSunColor = Loc("sunColor");
        _locPointPos = Loc("pointPos");
        _locPointColor = Loc("pointColor");
        _locPointInvRange = Loc("pointInvRange");
        _locFogColor = Loc("fogColor");
        _locFogScaleOffset = Loc("fogScaleOffset");
        _pointPos = new Vector3[pointLights];
        _pointColor = new Vector3[pointLights];
        _pointInvRange = new float[pointLights];
        _lastLights = new int[pointLights];
    }

    public uint Id => _shader.Id;

    private int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    /// <summary>Gives the program this frame's values, the first time it draws in the frame.</summary>
    public void Use(int frame, in FrameUniforms u)
    {
        if (frame == _frame) return;
        _frame = frame;
        _lastLightList = null;
        Rlgl.SetUniformMatrix(_locViewProjection, Matrix4x4.Transpose(u.ViewProjection));
        Set(_locViewPos, u.ViewPos);
        Set(_locAmbient, u.Ambient);
        Set(_locSunDir, u.SunDir);
        Set(_locSunColor, u.SunColor);
        Set(_locFogColor, u.FogColor);
        var fog = u.FogScaleOffset;
        if (_locFogScaleOffset >= 0) Rlgl.SetUniform(_locFogScaleOffset, &fog, (int)ShaderUniformDataType.Vec2, 1);
    }

    /// <summary>The draw's lights: indices into the frame's list, exactly as many as the program was built for.</summary>
    public void SetLights(IReadOnlyList<PointLight> lights, ReadOnlySpan<int> chosen)
    {
        if (ReferenceEquals(lights, _lastLightList) && chosen.SequenceEqual(_lastLights)) return;
        _lastLightList = lights;
        for (int i = 0; i < chosen.Length; i++)
        {
            var l = lights[chosen[i]];
            _pointPos[i] = l.Position;
            _pointColor[i] = l.Color;
            _pointInvRange[i] = 1f / l.Range;
            _lastLights[i] = chosen[i];
        }
        fixed (Vector3* p = _pointPos) if (_locPointPos >= 0) Rlgl.SetUniform(_locPointPos, p, (int)ShaderUniformDataType.Vec3, chosen.Length);
        fixed (Vector3* p = _pointColor) if (_locPointColor >= 0) Rlgl.SetUniform(_locPointColor, p, (int)ShaderUniformDataType.Vec3, chosen.Length);
        fixed (float* p = _pointInvRange) if (_locPointInvRange >= 0) Rlgl.SetUniform(_locPointInvRange, p, (int)ShaderUniformDataType.Float, chosen.Length);
    }

    public void SetMaterial(EngineMaterial m, float alpha = 1f)
    {
        var c = m.Color;
        // The colour as the 8-bit value it always was, so that surfaces keep their exact shade.
        var color = new Vector4(Quantize(c.R), Quantize(c.G), Quantize(c.B), Quantize(c.A) * alpha);
        if (color != _lastColor && _locColor >= 0)
        {
            Rlgl.SetUniform(_locColor, &color, (int)ShaderUniformDataType.Vec4, 1);
            _lastColor = color;
        }
        var em = m.Emission.ToVector3();
        if (em != _lastEmission && _locEmission >= 0)
        {
            Set(_locEmission, em);
            _lastEmission = em;
        }
        float spec = m.Specular;
        if (spec != _lastSpecular && _locSpecular >= 0)
        {
            Rlgl.SetUniform(_locSpecular, &spec, (int)ShaderUniformDataType.Float, 1);
            _lastSpecular = spec;
        }
    }

    private static float Quantize(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255) / 255f;

    private static void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
