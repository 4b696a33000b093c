using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gearfall.App.Tests;

/// <summary>
/// Jitter2 is the engine's own business: the layers above get its runtime files but cannot compile
/// against it, and Raylib stays inside the app. Kept by the build, so a stray use fails to compile.
/// </summary>
public class LayeringTests
{
    public static TheoryData<string> LayersAboveTheEngine => new() { "Gearfall.Platform", "Gearfall.Game", "Gearfall.Content" };

    [Theory]
    [MemberData(nameof(LayersAboveTheEngine))]
    public void Layers_above_the_engine_reference_neither_Jitter2_nor_Raylib(string layer)
    {
        var asm = Assembly.LoadFrom(Path.Combine(AppContext.BaseDirectory, layer + ".dll"));
        var refs = asm.GetReferencedAssemblies().Select(a => a.Name ?? "").ToArray();
        Assert.DoesNotContain(refs, n => n.StartsWith("Jitter2", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(refs, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Engine_references_Jitter2_but_not_Raylib()
    {
        var engine = Assembly.LoadFrom(Path.Combine(AppContext.BaseDirectory, "Gearfall.Engine.dll"));
        var refs = engine.GetReferencedAssemblies().Select(a => a.Name ?? "").ToArray();
        Assert.Contains("Jitter2", refs);
        Assert.DoesNotContain(refs, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// A throwaway project that references a layer the way the game's own projects do. The control line
    /// proves the probe builds at all, so the Jitter2 line is what breaks it.
    /// </summary>
    [Theory]
    [InlineData("src/Gearfall.Game/Gearfall.Game.csproj")]
    [InlineData("src/Gearfall.Platform/Gearfall.Platform.csproj")]
    [InlineData("src/Gearfall.Content/Gearfall.Content.csproj")]
    public void A_probe_above_the_engine_compiles_the_engine_but_not_Jitter2(string layerProject)
    {
        var project = Path.Combine(Root, layerProject);
        using var dir = new TempDir();

        var control = Build(dir, "Control", project, "public static class Probe { public static object Make() => new Gearfall.Engine.World(); }");
        Assert.True(control.ExitCode == 0, $"the control probe did not build:\n{control.Stdout}\n{control.Stderr}");

        var probe = Build(dir, "Jitter", project, "public static class Probe { public static object Make() => new Jitter2.World(); }");
        Assert.NotEqual(0, probe.ExitCode);
        Assert.Contains("'Jitter2'", probe.Stdout);
        Assert.Contains("CS0246", probe.Stdout);
    }

    private static AppProcess.Result Build(TempDir dir, string name, string reference, string code)
    {
        var folder = Directory.CreateDirectory(dir.File(name)).FullName;
        File.WriteAllText(Path.Combine(folder, name + ".csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <TargetFramework>net10.0</TargetFramework>
                <Nullable>enable</Nullable>
              </PropertyGroup>
              <ItemGroup>
                <ProjectReference Include="{reference}" />
              </ItemGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(folder, "Probe.cs"), code);

        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var info = new ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        // The layers are already built (the tests stand on them): only the probe compiles, offline.
        foreach (var a in new[] { "build", name + ".csproj", "-p:BuildProjectReferences=false", "-nologo", "-v:q", "-nodeReuse:false" })
            info.ArgumentList.Add(a);
        // Test hosts set MSBuild variables of their own; the probe is a plain command-line build.
        foreach (var key in new[] { "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH", "MSBuildLoadMicrosoftTargetsReadOnly" })
            info.Environment.Remove(key);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start dotnet build");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the probe build did not finish within 120 s");
        }
        p.WaitForExit();
        return new AppProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string Root { get; } = FindRoot();

    private static string FindRoot([CallerFilePath] string here = "")
    {
        var starts = new[] { Path.GetDirectoryName(here), AppContext.BaseDirectory, Environment.CurrentDirectory };
        foreach (var start in starts)
        {
            if (string.IsNullOrEmpty(start) || !Directory.Exists(start)) continue;
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Gearfall.slnx"))) return d.FullName;
        }
        throw new InvalidOperationException("Source checkout not found above " + string.Join(", ", starts));
    }
}
