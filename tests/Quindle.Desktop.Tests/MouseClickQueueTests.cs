/*
 * Checks that mouse clicks gathered between frames reach a scene in order and at their own
 * positions, and that GLFW's functions can be found inside the loaded raylib library. The first
 * class plays queued clicks through a scene's pointer and reads what the components noted. The
 * second looks up symbols in the real library, then in damaged copies of it, where a readable
 * error is required.
 */
using System.Buffers.Binary;
using System.Numerics;
using Quindle.Desktop;
using Quindle.Engine;
using Quindle.Engine.Testing;

namespace Quindle.Desktop.Tests;

public class MouseClickQueueTests
{
    /// <summary>
    /// Both boxes write to one shared list, so the order between objects can be checked. Events has
    /// no default and must be set before the first pointer event.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Events;
        private void Note(string what) => Events.Add($"{Name} {what}");
        protected override void OnPointerDown() => Note("down");
        protected override void OnPointerUp() => Note("up");
        protected override void OnPointerEnter() => Note("enter");
        protected override void OnPointerExit() => Note("exit");
    }

    [Fact]
    public void ClicksQueuedWithinOneFrameReachTheSceneInOrderEachWhereItHappened()
    {
        var scene = new Scene();
        var events = new List<string>();
        scene.CreateObject("camera").AddComponent<Camera>();
        foreach (var (name, x) in new[] { ("A", -1f), ("B", 1f) })
        {
            var box = scene.CreateObject(name);
            box.Position = new Vector3(x, 0, 0);
            box.AddComponent<BoxCollider2D>();
            box.AddComponent(new Probe { Events = events });
        }
        scene.Load(0);
        var a = scene.MainCamera.WorldToScreen(new Vector3(-1, 0, 0));
        var b = scene.MainCamera.WorldToScreen(new Vector3(1, 0, 0));
        // Window positions; the viewport starts at the origin (a pillarboxed window).
        var origin = new Vector2(80, 0);
        var queue = new MouseClickQueue();
        // Two clicks on A and one on B, with no frame between them. The origin is added here and
        // has to be taken off again by the drain.
        foreach (var (down, at) in new[] { (true, a), (false, a), (true, a), (false, a), (true, b), (false, b) })
            queue.Add(down, at + origin);

        // NaN equals nothing, so the first click cannot be taken for one where the pointer already
        // was.
        var last = new Vector2(float.NaN, float.NaN);
        queue.DrainInto(scene.Pointer, origin, ref last);
        new SceneDriver(scene).Frame();

        // The pointer leaves A and enters B before B's press, so each press lands on the object
        // under its own position.
        Assert.Equal(["A enter", "A down", "A up", "A down", "A up", "A exit", "B enter", "B down", "B up"], events);
        // The last position comes back relative to the viewport, without the 80 pixels of the
        // origin.
        Assert.Equal(b, last);
        Assert.Equal(0, queue.Count);
    }
}

public class ElfSymbolsTests
{
    private static string Library => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public unsafe void GlfwIsFoundInTheLoadedRaylibAndItsTableMatchesTheExports()
    {
        var found = MouseClickQueue.Locate(out var reason);

        Assert.True(found != null, reason);
        // Three different addresses, so no two names were resolved to the same function.
        Assert.Equal(3, found.Values.Distinct().Count());
        // Really GLFW's: before any window it answers that there is no current context.
        Assert.Equal(0, ((delegate* unmanaged[Cdecl]<nint>)found["glfwGetCurrentContext"])());
        // A name the library lacks is left out of the result; only a library that cannot be read
        // throws.
        Assert.Empty(ElfSymbols.Functions(Library, ["NoSuchFunction"]));
        // The window's damage is reported through GLFW's refresh callback, found the same way.
        Assert.True(MouseClickQueue.Locate(["glfwSetWindowRefreshCallback"], out reason) is { Count: 1 }, reason);
    }

    [Theory]
    [InlineData("not ELF", "not an ELF file")]
    [InlineData("32-bit", "not a 64-bit")]
    [InlineData("cut short", "cut short")]
    [InlineData("stripped", "stripped")]
    public void BrokenOrStrippedLibrariesAreClearErrors(string damage, string message)
    {
        var bytes = File.ReadAllBytes(Library);
        switch (damage)
        {
            case "not ELF": bytes = "just text"u8.ToArray(); break;
            // Byte 4 of an ELF file is its class, where 1 means 32-bit.
            case "32-bit": bytes[4] = 1; break;
            // The ELF header survives in the first 4096 bytes, but the section headers it points
            // to do not.
            case "cut short": bytes = bytes[..4096]; break;
            case "stripped":
                // Section headers at e_shoff, e_shnum of them; each one's type at +4 (2 = symbol table).
                long at = (long)BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(0x28));
                for (int i = 0; i < BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(0x3C)); i++)
                {
                    // Each section header is 64 bytes. The span is a view into the array, so
                    // clearing it changes the bytes written out below.
                    var type = bytes.AsSpan((int)at + i * 64 + 4, 4);
                    if (BinaryPrimitives.ReadUInt32LittleEndian(type) == 2) type.Clear();
                }
                break;
        }
        var path = Path.Combine(Path.GetTempPath(), $"quindle-elf-{Guid.NewGuid():N}.so");
        File.WriteAllBytes(path, bytes);
        try
        {
            // A name raylib does export, so the exception comes from the damage and not from the
            // name.
            var e = Assert.Throws<FormatException>(() => ElfSymbols.Functions(path, ["InitWindow"]));
            Assert.Contains(message, e.Message);
        }
        finally { File.Delete(path); }
    }
}
