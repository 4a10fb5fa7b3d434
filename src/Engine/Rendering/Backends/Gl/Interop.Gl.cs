using System.Runtime.InteropServices;

namespace FireDrill.Engine.Rendering.Backends.Gl;

internal static partial class Interop
{
    /// <summary>
    /// OpenGL 3.3 entry points, straight from the system's libGL (libglvnd exports the whole API and
    /// dispatches to the context current on the calling thread). No logic here.
    /// </summary>
    internal static unsafe partial class Gl
    {
        private const string Library = "libGL.so.1";

        public const uint DEPTH_BUFFER_BIT = 0x100;
        public const uint COLOR_BUFFER_BIT = 0x4000;
        public const uint POINTS = 0x0000;
        public const uint LINES = 0x0001;
        public const uint TRIANGLES = 0x0004;
        public const uint SRC_ALPHA = 0x0302;
        public const uint ONE_MINUS_SRC_ALPHA = 0x0303;
        public const uint ONE = 1;
        public const uint LEQUAL = 0x0203;
        public const uint CULL_FACE = 0x0B44;
        public const uint DEPTH_TEST = 0x0B71;
        public const uint BLEND = 0x0BE2;
        public const uint BACK = 0x0405;
        public const uint CW = 0x0900;
        public const uint UNPACK_ALIGNMENT = 0x0CF5;
        public const uint PACK_ALIGNMENT = 0x0D05;
        public const uint TEXTURE_2D = 0x0DE1;
        public const uint UNSIGNED_BYTE = 0x1401;
        public const uint UNSIGNED_INT = 0x1405;
        public const uint UNSIGNED_SHORT = 0x1403;
        public const uint FLOAT = 0x1406;
        public const uint RED = 0x1903;
        public const uint RGB = 0x1907;
        public const uint RGBA = 0x1908;
        public const uint BGRA = 0x80E1;
        public const uint UNSIGNED_INT_8_8_8_8 = 0x8035;
        public const uint UNSIGNED_INT_8_8_8_8_REV = 0x8367;
        public const uint R8 = 0x8229;
        public const uint RGB8 = 0x8051;
        public const uint RGBA8 = 0x8058;
        public const uint NEAREST = 0x2600;
        public const uint LINEAR = 0x2601;
        public const uint LINEAR_MIPMAP_LINEAR = 0x2703;
        public const uint TEXTURE_MAG_FILTER = 0x2800;
        public const uint TEXTURE_MIN_FILTER = 0x2801;
        public const uint TEXTURE_WRAP_S = 0x2802;
        public const uint TEXTURE_WRAP_T = 0x2803;
        public const uint REPEAT = 0x2901;
        public const uint CLAMP_TO_EDGE = 0x812F;
        public const uint MIRRORED_REPEAT = 0x8370;
        public const uint TEXTURE_SWIZZLE_R = 0x8E42;
        public const uint TEXTURE_SWIZZLE_G = 0x8E43;
        public const uint TEXTURE_SWIZZLE_B = 0x8E44;
        public const uint TEXTURE_SWIZZLE_A = 0x8E45;
        public const uint TEXTURE0 = 0x84C0;
        public const uint ARRAY_BUFFER = 0x8892;
        public const uint ELEMENT_ARRAY_BUFFER = 0x8893;
        public const uint PIXEL_PACK_BUFFER = 0x88EB;
        public const uint STATIC_DRAW = 0x88E4;
        public const uint DYNAMIC_DRAW = 0x88E8;
        public const uint STREAM_READ = 0x88E1;
        public const uint MAP_READ_BIT = 0x0001;
        public const uint FRAGMENT_SHADER = 0x8B30;
        public const uint VERTEX_SHADER = 0x8B31;
        public const uint COMPILE_STATUS = 0x8B81;
        public const uint LINK_STATUS = 0x8B82;
        public const uint FRAMEBUFFER = 0x8D40;
        public const uint READ_FRAMEBUFFER = 0x8CA8;
        public const uint DRAW_FRAMEBUFFER = 0x8CA9;
        public const uint MAX_SAMPLES = 0x8D57;
        public const uint RENDERER = 0x1F01;
        public const uint RENDERBUFFER = 0x8D41;
        public const uint COLOR_ATTACHMENT0 = 0x8CE0;
        public const uint DEPTH_ATTACHMENT = 0x8D00;
        public const uint DEPTH_COMPONENT24 = 0x81A6;
        public const uint DEPTH_COMPONENT32 = 0x81A7;
        public const uint FRAMEBUFFER_COMPLETE = 0x8CD5;
        public const uint PROGRAM_POINT_SIZE = 0x8642;
        public const uint SYNC_GPU_COMMANDS_COMPLETE = 0x9117;
        public const uint ALREADY_SIGNALED = 0x911A;
        public const uint CONDITION_SATISFIED = 0x911C;
        public const uint BACK_LEFT = 0x0402;

        [LibraryImport(Library, EntryPoint = "glGetError")] public static partial uint GetError();
        [LibraryImport(Library, EntryPoint = "glViewport")] public static partial void Viewport(int x, int y, int width, int height);
        [LibraryImport(Library, EntryPoint = "glClearColor")] public static partial void ClearColor(float r, float g, float b, float a);
        [LibraryImport(Library, EntryPoint = "glClear")] public static partial void Clear(uint mask);
        [LibraryImport(Library, EntryPoint = "glEnable")] public static partial void Enable(uint cap);
        [LibraryImport(Library, EntryPoint = "glDisable")] public static partial void Disable(uint cap);
        [LibraryImport(Library, EntryPoint = "glDepthMask")] public static partial void DepthMask([MarshalAs(UnmanagedType.U1)] bool flag);
        [LibraryImport(Library, EntryPoint = "glDepthFunc")] public static partial void DepthFunc(uint func);
        [LibraryImport(Library, EntryPoint = "glColorMask")] public static partial void ColorMask([MarshalAs(UnmanagedType.U1)] bool r, [MarshalAs(UnmanagedType.U1)] bool g, [MarshalAs(UnmanagedType.U1)] bool b, [MarshalAs(UnmanagedType.U1)] bool a);
        [LibraryImport(Library, EntryPoint = "glBlendFuncSeparate")] public static partial void BlendFuncSeparate(uint srcRgb, uint dstRgb, uint srcAlpha, uint dstAlpha);
        [LibraryImport(Library, EntryPoint = "glCullFace")] public static partial void CullFace(uint mode);
        [LibraryImport(Library, EntryPoint = "glFrontFace")] public static partial void FrontFace(uint mode);
        [LibraryImport(Library, EntryPoint = "glPixelStorei")] public static partial void PixelStorei(uint name, int value);
        [LibraryImport(Library, EntryPoint = "glReadBuffer")] public static partial void ReadBuffer(uint mode);
        [LibraryImport(Library, EntryPoint = "glReadPixels")] public static partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, void* data);

        [LibraryImport(Library, EntryPoint = "glGenTextures")] public static partial void GenTextures(int n, uint* textures);
        [LibraryImport(Library, EntryPoint = "glDeleteTextures")] public static partial void DeleteTextures(int n, uint* textures);
        [LibraryImport(Library, EntryPoint = "glBindTexture")] public static partial void BindTexture(uint target, uint texture);
        [LibraryImport(Library, EntryPoint = "glActiveTexture")] public static partial void ActiveTexture(uint unit);
        [LibraryImport(Library, EntryPoint = "glTexImage2D")] public static partial void TexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, void* data);
        [LibraryImport(Library, EntryPoint = "glTexSubImage2D")] public static partial void TexSubImage2D(uint target, int level, int x, int y, int width, int height, uint format, uint type, void* data);
        [LibraryImport(Library, EntryPoint = "glTexParameteri")] public static partial void TexParameteri(uint target, uint name, int value);
        [LibraryImport(Library, EntryPoint = "glGenerateMipmap")] public static partial void GenerateMipmap(uint target);

        [LibraryImport(Library, EntryPoint = "glGenFramebuffers")] public static partial void GenFramebuffers(int n, uint* ids);
        [LibraryImport(Library, EntryPoint = "glDeleteFramebuffers")] public static partial void DeleteFramebuffers(int n, uint* ids);
        [LibraryImport(Library, EntryPoint = "glBindFramebuffer")] public static partial void BindFramebuffer(uint target, uint framebuffer);
        [LibraryImport(Library, EntryPoint = "glFramebufferTexture2D")] public static partial void FramebufferTexture2D(uint target, uint attachment, uint texTarget, uint texture, int level);
        [LibraryImport(Library, EntryPoint = "glCheckFramebufferStatus")] public static partial uint CheckFramebufferStatus(uint target);
        [LibraryImport(Library, EntryPoint = "glGenRenderbuffers")] public static partial void GenRenderbuffers(int n, uint* ids);
        [LibraryImport(Library, EntryPoint = "glDeleteRenderbuffers")] public static partial void DeleteRenderbuffers(int n, uint* ids);
        [LibraryImport(Library, EntryPoint = "glBindRenderbuffer")] public static partial void BindRenderbuffer(uint target, uint id);
        [LibraryImport(Library, EntryPoint = "glRenderbufferStorage")] public static partial void RenderbufferStorage(uint target, uint format, int width, int height);
        [LibraryImport(Library, EntryPoint = "glRenderbufferStorageMultisample")] public static partial void RenderbufferStorageMultisample(uint target, int samples, uint format, int width, int height);
        [LibraryImport(Library, EntryPoint = "glBlitFramebuffer")] public static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);
        [LibraryImport(Library, EntryPoint = "glGetIntegerv")] public static partial void GetIntegerv(uint name, int* data);
        [LibraryImport(Library, EntryPoint = "glGetString")] public static partial byte* GetString(uint name);
        [LibraryImport(Library, EntryPoint = "glFramebufferRenderbuffer")] public static partial void FramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint id);

        [LibraryImport(Library, EntryPoint = "glGenVertexArrays")] public static partial void GenVertexArrays(int n, uint* ids);
        [LibraryImport(Library, EntryPoint = "glDeleteVertexArrays")] public static partial void DeleteVertexArrays(int n, uint* ids);
        [LibraryImport(Library, EntryPoint = "glBindVertexArray")] public static partial void BindVertexArray(uint id);
        [LibraryImport(Library, EntryPoint = "glGenBuffers")] public static partial void GenBuffers(int n, uint* ids);
        [LibraryImport(Library, EntryPoint = "glDeleteBuffers")] public static partial void DeleteBuffers(int n, uint* ids);
        [LibraryImport(Library, EntryPoint = "glBindBuffer")] public static partial void BindBuffer(uint target, uint id);
        [LibraryImport(Library, EntryPoint = "glBufferData")] public static partial void BufferData(uint target, nint size, void* data, uint usage);
        [LibraryImport(Library, EntryPoint = "glBufferSubData")] public static partial void BufferSubData(uint target, nint offset, nint size, void* data);
        [LibraryImport(Library, EntryPoint = "glVertexAttribPointer")] public static partial void VertexAttribPointer(uint index, int size, uint type, [MarshalAs(UnmanagedType.U1)] bool normalized, int stride, nint offset);
        [LibraryImport(Library, EntryPoint = "glEnableVertexAttribArray")] public static partial void EnableVertexAttribArray(uint index);
        [LibraryImport(Library, EntryPoint = "glDrawArrays")] public static partial void DrawArrays(uint mode, int first, int count);
        [LibraryImport(Library, EntryPoint = "glDrawElements")] public static partial void DrawElements(uint mode, int count, uint type, nint offset);
        [LibraryImport(Library, EntryPoint = "glMapBufferRange")] public static partial void* MapBufferRange(uint target, nint offset, nint length, uint access);
        [LibraryImport(Library, EntryPoint = "glUnmapBuffer")] [return: MarshalAs(UnmanagedType.U1)] public static partial bool UnmapBuffer(uint target);
        [LibraryImport(Library, EntryPoint = "glFenceSync")] public static partial nint FenceSync(uint condition, uint flags);
        [LibraryImport(Library, EntryPoint = "glClientWaitSync")] public static partial uint ClientWaitSync(nint sync, uint flags, ulong timeout);
        [LibraryImport(Library, EntryPoint = "glDeleteSync")] public static partial void DeleteSync(nint sync);

        [LibraryImport(Library, EntryPoint = "glCreateShader")] public static partial uint CreateShader(uint type);
        [LibraryImport(Library, EntryPoint = "glShaderSource")] public static partial void ShaderSource(uint shader, int count, byte** sources, int* lengths);
        [LibraryImport(Library, EntryPoint = "glCompileShader")] public static partial void CompileShader(uint shader);
        [LibraryImport(Library, EntryPoint = "glGetShaderiv")] public static partial void GetShaderiv(uint shader, uint name, int* value);
        [LibraryImport(Library, EntryPoint = "glGetShaderInfoLog")] public static partial void GetShaderInfoLog(uint shader, int size, int* length, byte* log);
        [LibraryImport(Library, EntryPoint = "glDeleteShader")] public static partial void DeleteShader(uint shader);
        [LibraryImport(Library, EntryPoint = "glCreateProgram")] public static partial uint CreateProgram();
        [LibraryImport(Library, EntryPoint = "glAttachShader")] public static partial void AttachShader(uint program, uint shader);
        [LibraryImport(Library, EntryPoint = "glBindAttribLocation")] public static partial void BindAttribLocation(uint program, uint index, byte* name);
        [LibraryImport(Library, EntryPoint = "glLinkProgram")] public static partial void LinkProgram(uint program);
        [LibraryImport(Library, EntryPoint = "glGetProgramiv")] public static partial void GetProgramiv(uint program, uint name, int* value);
        [LibraryImport(Library, EntryPoint = "glGetProgramInfoLog")] public static partial void GetProgramInfoLog(uint program, int size, int* length, byte* log);
        [LibraryImport(Library, EntryPoint = "glDeleteProgram")] public static partial void DeleteProgram(uint program);
        [LibraryImport(Library, EntryPoint = "glUseProgram")] public static partial void UseProgram(uint program);
        [LibraryImport(Library, EntryPoint = "glGetUniformLocation")] public static partial int GetUniformLocation(uint program, byte* name);
        [LibraryImport(Library, EntryPoint = "glUniform1i")] public static partial void Uniform1i(int location, int v);
        [LibraryImport(Library, EntryPoint = "glUniform1f")] public static partial void Uniform1f(int location, float v);
        [LibraryImport(Library, EntryPoint = "glUniform3f")] public static partial void Uniform3f(int location, float x, float y, float z);
        [LibraryImport(Library, EntryPoint = "glUniform4f")] public static partial void Uniform4f(int location, float x, float y, float z, float w);
        [LibraryImport(Library, EntryPoint = "glUniform4fv")] public static partial void Uniform4fv(int location, int count, float* v);
        [LibraryImport(Library, EntryPoint = "glUniformMatrix4fv")] public static partial void UniformMatrix4fv(int location, int count, [MarshalAs(UnmanagedType.U1)] bool transpose, float* v);
    }
}
