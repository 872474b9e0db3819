using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace DeepDive.Platform.Hosting;

/// <summary>Describes every static field of an assembly, so a test can prove a reset puts them all back.</summary>
public static class StaticSnapshot
{
    /// <summary>"Type.field" → a description of its value: plain values as they are, objects by kind and size.</summary>
    public static Dictionary<string, string> Take(Assembly assembly)
    {
        var result = new Dictionary<string, string>();
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsGenericTypeDefinition || type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                object? v;
                try { v = f.GetValue(null); }
                catch (Exception) { continue; } // a type whose initialiser fails is no state of ours
                result[$"{type.FullName}.{f.Name}"] = Describe(v);
            }
        }
        return result;
    }

    static string Describe(object? v) => v switch
    {
        null => "null",
        string s => $"\"{s}\"",
        Delegate => "delegate",
        ICollection c => $"{v.GetType().Name}[{c.Count}]",
        _ when v.GetType().IsPrimitive || v.GetType().IsEnum => v.ToString() ?? "",
        _ when v.GetType().IsValueType => v.ToString() ?? "",
        _ => v.GetType().Name,
    };

    /// <summary>The fields whose description differs between two snapshots.</summary>
    public static List<string> Differences(Dictionary<string, string> before, Dictionary<string, string> after)
    {
        var diff = new List<string>();
        foreach (var (k, v) in before)
            if (!after.TryGetValue(k, out var w) || w != v) diff.Add($"{k}: {v} -> {(w ?? "missing")}");
        return diff;
    }
}
