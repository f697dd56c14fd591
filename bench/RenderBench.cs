using System.Diagnostics;
using System.Globalization;

namespace FactoryRescue.Bench;

/// <summary>
/// The window benchmark lives in the game itself (factory-rescue --bench-render), because only the
/// game references Raylib. This runs it (under xvfb-run when there is no display) and reads its lines:
/// our frame against a bare Raylib loop drawing the same picture, and allocations per frame.
/// </summary>
public static class RenderBench
{
    public static FrameMeter.Result Run()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "app", "bin", config, tfm, "factory-rescue.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException($"Build the game first: {dll} is missing.");
        bool needX = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(needX ? "xvfb-run" : "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        if (needX) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--bench-render");
        var tmp = Path.Combine(Path.GetTempPath(), "factory-rescue-bench-" + Guid.NewGuid().ToString("N"));
        psi.Environment["XDG_DATA_HOME"] = tmp;
        psi.Environment["XDG_CONFIG_HOME"] = tmp;
        psi.ArgumentList.Add("--prefs");
        psi.ArgumentList.Add(Path.Combine(tmp, "prefs.json"));
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        try { Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        FrameMeter.Result? ours = null;
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith("RESULT ", StringComparison.Ordinal)) continue;
            if (line.StartsWith("RESULT ratio", StringComparison.Ordinal)) { Console.WriteLine("render: ours / bare Raylib = " + line[13..]); continue; }
            var r = Parse(line);
            if (r.Name.EndsWith("ours", StringComparison.Ordinal)) ours = r;
            else Console.WriteLine(r);
        }
        return ours ?? throw new InvalidOperationException("The game printed no result:\n" + output);
    }

    static FrameMeter.Result Parse(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        double Get(string key) => double.Parse(parts.First(x => x.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        string name = parts[1] == "ours" ? "render: 2k meshes + 50 UI, ours" : "render: same picture, bare Raylib";
        return new FrameMeter.Result(name, Get("median"), Get("p10"), Get("p90"), Get("bytes"), (int)Get("n"));
    }
}
