using System.Reflection;
using System.Runtime.InteropServices;
using FireDrill.App.Hosting;

namespace FireDrill.App.Tests;

/// <summary>
/// Every native entry point the product imports is exported by the library it names. An import binds
/// only when first called, so a misspelt name fails only on the machine and in the path that calls
/// it (a GL call only with a display); here each is looked up without calling it. libGL exports its
/// entry points without a context.
/// </summary>
public sealed class NativeEntryPointTests
{
    [Fact]
    public void Every_imported_entry_point_is_exported_by_its_library()
    {
        var imports = ProductAssemblies().SelectMany(Imports).ToList();
        // The three libraries the product speaks to: if reflection found none of one, it looked in the wrong place.
        Assert.Equal(["libGL.so.1", "libc", "libturbojpeg.so.0"], imports.Select(i => i.Library).Distinct().Order(StringComparer.Ordinal));

        var missing = new List<string>();
        foreach (var library in imports.GroupBy(i => (i.Library, i.Assembly)))
        {
            if (!NativeLibrary.TryLoad(library.Key.Library, library.Key.Assembly, null, out var handle))
            {
                missing.Add($"{library.Key.Library}: cannot be loaded (for {library.First().Method})");
                continue;
            }
            try
            {
                // The partial method and its generated stub name the same entry point: say it once, by the partial method.
                missing.AddRange(library.Where(i => !NativeLibrary.TryGetExport(handle, i.EntryPoint, out _))
                    .DistinctBy(i => i.EntryPoint).Select(i => $"{i.Library}: no {i.EntryPoint} (for {i.Method})"));
            }
            finally
            {
                NativeLibrary.Free(handle);
            }
        }
        Assert.True(missing.Count == 0, string.Join('\n', missing.Distinct()));
    }

    /// <summary>
    /// The imports of an assembly: each [LibraryImport] partial method, and every platform-invoke
    /// method (hand-written [DllImport]s and the ones the generator writes behind the partial methods).
    /// </summary>
    private static IEnumerable<(Assembly Assembly, string Library, string EntryPoint, string Method)> Imports(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                var name = $"{type.FullName}.{method.Name}";
                if (method.GetCustomAttribute<LibraryImportAttribute>() is { } generated)
                {
                    yield return (assembly, generated.LibraryName, generated.EntryPoint ?? method.Name, name);
                }
                if (method.Attributes.HasFlag(MethodAttributes.PinvokeImpl) && method.GetCustomAttribute<DllImportAttribute>() is { } import)
                {
                    yield return (assembly, import.Value, import.EntryPoint ?? method.Name, name);
                }
            }
        }
    }

    /// <summary>The application and every assembly of ours it references, however deep.</summary>
    private static List<Assembly> ProductAssemblies()
    {
        var found = new List<Assembly> { typeof(CommandLine).Assembly };
        for (var i = 0; i < found.Count; i++)
        {
            foreach (var name in found[i].GetReferencedAssemblies())
            {
                if ((name.Name == "Brisa" || name.Name!.StartsWith("FireDrill.", StringComparison.Ordinal)) && found.All(a => a.GetName().Name != name.Name))
                {
                    found.Add(Assembly.Load(name));
                }
            }
        }
        return found;
    }
}
