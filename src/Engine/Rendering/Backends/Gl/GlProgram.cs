using System.Text;

namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>A linked GLSL program and the locations of its uniforms, looked up once per name.</summary>
internal sealed unsafe class GlProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public GlProgram(string vertex, string fragment, string name)
    {
        var vs = Compile(Interop.Gl.VERTEX_SHADER, vertex, name);
        var fs = Compile(Interop.Gl.FRAGMENT_SHADER, fragment, name);
        Id = Interop.Gl.CreateProgram();
        Interop.Gl.AttachShader(Id, vs);
        Interop.Gl.AttachShader(Id, fs);
        Interop.Gl.LinkProgram(Id);
        Interop.Gl.DeleteShader(vs);
        Interop.Gl.DeleteShader(fs);
        int ok;
        Interop.Gl.GetProgramiv(Id, Interop.Gl.LINK_STATUS, &ok);
        if (ok == 0)
        {
            var log = InfoLog(Id, program: true);
            Interop.Gl.DeleteProgram(Id);
            throw new InvalidOperationException($"shader '{name}' does not link: {log}");
        }
        Mvp = Location("mvp");
        Model = Location("matModel");
        Normal = Location("matNormal");
        Color = Location("_Color");
        MainTex = Location("_MainTex");
        MainTexST = Location("_MainTex_ST");
        PointSize = Location("_PointSize");
        ScreenParams = Location("_ScreenParams");
        DepthNormals = Location("_CameraDepthNormalsTexture");
    }

    public uint Id { get; }

    public int Mvp { get; }

    public int Model { get; }

    public int Normal { get; }

    public int Color { get; }

    public int MainTex { get; }

    public int MainTexST { get; }

    public int PointSize { get; }

    public int ScreenParams { get; }

    /// <summary>The camera's depth-and-normals texture, bound to texture unit 1 while it exists.</summary>
    public int DepthNormals { get; }

    /// <summary>The uniform's location, or −1 when the program has none of that name.</summary>
    public int Location(string name)
    {
        if (_locations.TryGetValue(name, out var loc))
        {
            return loc;
        }
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            loc = Interop.Gl.GetUniformLocation(Id, p);
        }
        _locations[name] = loc;
        return loc;
    }

    public void Dispose() => Interop.Gl.DeleteProgram(Id);

    private static uint Compile(uint type, string source, string name)
    {
        var shader = Interop.Gl.CreateShader(type);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* p = bytes)
        {
            var ptr = p;
            var len = bytes.Length;
            Interop.Gl.ShaderSource(shader, 1, &ptr, &len);
        }
        Interop.Gl.CompileShader(shader);
        int ok;
        Interop.Gl.GetShaderiv(shader, Interop.Gl.COMPILE_STATUS, &ok);
        if (ok == 0)
        {
            var log = InfoLog(shader, program: false);
            Interop.Gl.DeleteShader(shader);
            throw new InvalidOperationException($"shader '{name}' does not compile: {log}");
        }
        return shader;
    }

    private static string InfoLog(uint id, bool program)
    {
        var buffer = new byte[4096];
        int length;
        fixed (byte* p = buffer)
        {
            if (program)
            {
                Interop.Gl.GetProgramInfoLog(id, buffer.Length, &length, p);
            }
            else
            {
                Interop.Gl.GetShaderInfoLog(id, buffer.Length, &length, p);
            }
        }
        return Encoding.UTF8.GetString(buffer, 0, Math.Clamp(length, 0, buffer.Length)).Trim();
    }
}
