/*
 * Drives the game's packet and connection classes from Lua scripts and compares what the scripts
 * leave in globals with expected values. A test makes one or more Lua environments through
 * NewEnvironment, runs script text in them, then reads results back with GetGlobal or Eval.
 * Network results arrive only while frames run, so those tests poll with FramesUntil until a
 * global or a log line shows the outcome. The lobby test runs two environments against one server
 * and must call each session's update itself. Environments are collected in a list and closed in
 * Dispose before the base class cleans up.
 */
using System.Text;
using Lua;
using Services;

namespace Game.Tests;

/// <summary>
/// Packets and connections as scripts see them, and the sample game's lobby module
/// (content/sample/lua/game/lobby.lua) in the real Lua runtime against the real game server.
/// </summary>
public sealed class GameNetFromLuaTests : GameServerTest
{
    readonly List<LuaEnvironment> _environments = new();

    /// <summary>
    /// Gives a Lua state that sees the game assembly's script classes and can require the sample
    /// content's modules. The environment is added to the list here, so callers don't dispose it
    /// themselves.
    /// </summary>
    LuaEnvironment NewEnvironment()
    {
        var lua = new LuaEnvironment();
        lua.RegisterAssembly(typeof(GamePacket).Assembly);
        var scripts = Path.Combine(RepoPaths.SampleContent, "lua");
        // Dots become slashes, so "game.lobby" and "game/lobby" both lead to game/lobby.lua under
        // the scripts folder. A name with no file there yields null.
        lua.AddLoader((ref string name) =>
        {
            var file = Path.Combine(scripts, name.Replace('.', '/') + ".lua");
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        });
        _environments.Add(lua);
        return lua;
    }

    /// <summary>
    /// Goes through the global __r, so each call overwrites the last result. An expression with
    /// several results keeps the first, which is how a pcall is reduced to its success flag.
    /// </summary>
    static object? Eval(LuaEnvironment lua, string expression)
    {
        lua.DoString("__r = " + expression);
        return lua.GetGlobal("__r");
    }

    [Fact]
    public void Scripts_build_and_read_packets_with_every_listed_member()
    {
        var lua = NewEnvironment();
        lua.DoString("""
            local p = Game.GamePacket()
            p:SetOpcode(300)
            p:WriteByte(7) p:WriteUShort(258) p:WriteUInt(4000000000) p:WriteString("é") p:WriteData("xyz", 2)
            local at = p:WritePos()
            p:WriteUShort(0)
            p:PutUShort(at, 513)
            size, opcode, first = p:GetSize(), p:GetOpcode(), p.m_Buffer:sub(1, 3)
            b, us, ui, s = p:ReadByte(), p:ReadUShort(), p:ReadUInt(), p:ReadString()
            p.m_ReadIndex = at
            patched = p:ReadUShort()
            p:Dispose()
            gone = p.m_Buffer == nil
            local w = Game.GamePacket("\0\5\0\9", 1, 2)
            wrapped = w:ReadUShort()
            reversed = Game.GamePacket.ReverseBytes(0x01020304)
            read, close = Game.NetEvent.Read, Game.NetEvent.Close
            """);
        // The byte, ushort and uint take 7 bytes, the string 4, the two bytes taken from "xyz" 2
        // and the reserved ushort 2, which makes 15.
        Assert.Equal(15L, lua.GetGlobal("size"));
        Assert.Equal(300L, lua.GetGlobal("opcode"));
        // 258 is 0x0102 and is stored low byte first, so the leading 7 is followed by 2 and then
        // 1.
        Assert.Equal(Encoding.Latin1.GetString([7, 2, 1]), lua.GetGlobal("first"));
        Assert.Equal((7L, 258L, 4000000000L, "é"), (lua.GetGlobal("b"), lua.GetGlobal("us"), lua.GetGlobal("ui"), lua.GetGlobal("s")));
        // The script reserves two bytes at the saved write position, overwrites them later with
        // 513, and moves m_ReadIndex there, which skips the data bytes it has not read.
        Assert.Equal(513L, lua.GetGlobal("patched"));
        Assert.Equal(true, lua.GetGlobal("gone"));
        // Offset 1 and length 2 select the bytes 5 and 0, which read low byte first as 5.
        Assert.Equal(5L, lua.GetGlobal("wrapped"));
        Assert.Equal(0x04030201L, lua.GetGlobal("reversed"));
        Assert.Equal((2L, 4L), (lua.GetGlobal("read"), lua.GetGlobal("close")));
    }

    [Fact]
    public void A_script_connects_sends_and_reads_through_its_callback_and_reaches_only_the_listed_members()
    {
        var lua = NewEnvironment();
        // With two dollar signs only doubled braces interpolate, so Lua's own single braces stay
        // as they are. The callback is set before ConnectServer so that the connect event finds
        // it.
        lua.DoString($$"""
            events = {}
            socket = Game.GameNetMgr.Instance:CreateSocket()
            socket.netCallFunc = function(index, packet)
                events[#events + 1] = index .. ":" .. packet:GetOpcode()
                if index == Game.NetEvent.Connect then
                    local p = Game.GamePacket()
                    p:SetOpcode(20)
                    p:WriteString("hi")
                    socket:SendPacket(p)
                    p:Dispose()
                elseif index == Game.NetEvent.Read then
                    echoed = packet:ReadString()
                end
            end
            socket:ConnectServer("{{Url}}", 0)
            """);
        FramesUntil(() => lua.GetGlobal("echoed") is not null, 10, "the echo in Lua");
        Assert.Equal("hi", lua.GetGlobal("echoed"));
        Assert.Equal(true, Eval(lua, "socket:IsConnected()"));
        // Connect is event 0 with opcode 0. The script sent opcode 20 and the answer came back as
        // event 2, Read, with opcode 21.
        Assert.Equal("0:0 2:21", Eval(lua, "table.concat(events, ' ')"));
        lua.DoString("socket:Close()");
        Assert.Equal(false, Eval(lua, "socket:IsConnected()"));
        // Reading a hidden member has to raise an error for pcall to return false; a plain nil
        // from socket.Address would give true and fail the test.
        foreach (var hidden in new[] { "socket:Dispose()", "socket.Address", "socket:HandleRead()", "Game.ArrayPoolUsageTracker.InUseCount" })
            Assert.Equal(false, Eval(lua, $"pcall(function() return {hidden} end)"));
        // The script gives up its socket and the manager first, because the check that follows
        // expects nothing to remain.
        lua.DoString("Game.GameNetMgr.Instance:RemoveSocket(socket) Game.GameNetMgr.Instance:Dispose()");
        AssertNothingLeft();
    }

    [Fact]
    public void A_script_error_in_the_callback_is_logged_with_its_message()
    {
        var lua = NewEnvironment();
        lua.DoString($$"""
            socket = Game.GameNetMgr.Instance:CreateSocket()
            socket.netCallFunc = function(index, packet) error("no good") end
            socket:ConnectServer("{{Url}}", 0)
            """);
        // The error is raised inside a frame, so it can't surface from DoString; the log is the
        // place to look for it.
        FramesUntil(() => Logs.Contains("netCallFunc exception:"), 10, "the logged error");
        Assert.Contains(Logs.OfType(Engine.LogType.Error), l => l.StartsWith("netCallFunc exception:", StringComparison.Ordinal) && l.Contains("no good"));
    }

    /// <summary>Two players, each with a Lua environment of their own (as two programs would be), against one server.</summary>
    [Fact]
    public void Two_players_of_the_sample_lobby_log_in_keep_a_heartbeat_and_see_each_others_chat()
    {
        // The lobby script is given no address, so the setting has to be in place before either
        // session opens.
        BuildSettings.Current.GameServerUrl = Url;
        var ann = NewEnvironment();
        var bob = NewEnvironment();
        ann.DoString("""session = require("game/lobby").open("Ann", { heartbeatSeconds = 0.1 })""");
        bob.DoString("""session = require("game/lobby").open("Bob", { heartbeatSeconds = 0.1 })""");
        // Called inside the wait conditions, so both sessions advance each time a condition is
        // checked. Neither would progress if only one were updated.
        void Update()
        {
            ann.DoString("session:update()");
            bob.DoString("session:update()");
        }
        FramesUntil(() => { Update(); return Online(ann) && Online(bob); }, 10, "both players online");
        // Being online does not yet mean that the player list has arrived, so this is a separate
        // wait.
        FramesUntil(() => { Update(); return Eval(ann, "#session.players") is 2L; }, 10, "Ann seeing both players");

        Assert.Equal(true, Eval(ann, "session:say('hello from Ann')"));
        // Bob speaks only after Ann's line has reached him. That fixes the order of the two lines,
        // which the comparisons below depend on.
        FramesUntil(() => { Update(); return Lines(bob).Length == 1; }, 10, "Bob hearing Ann");
        Assert.Equal(true, Eval(bob, "session:say('hi Ann')"));
        FramesUntil(() => { Update(); return Lines(ann).Length == 2 && Lines(bob).Length == 2; }, 10, "both chat lines on both sides");
        Assert.Equal(["Ann: hello from Ann", "Bob: hi Ann"], Lines(ann));
        Assert.Equal(Lines(ann), Lines(bob));

        // The pattern is false for nil as well as for a count under 2, so polling may start before
        // the first answer.
        FramesUntil(() => { Update(); return Eval(ann, "session.heartbeatsAnswered") is >= 2L; }, 10, "answered heartbeats");
        Assert.Contains(Server.Received, m => m.Bytes[0] == SampleProtocol.Heartbeat && m.Bytes[1] == 0);

        ann.DoString("session:close()");
        // Update still calls update on Ann's closed session here, so the lobby has to accept that
        // call after close.
        FramesUntil(() => { Update(); return Eval(bob, "#session.players") is 1L; }, 10, "Bob seeing Ann leave");
        Assert.Equal("closed", Eval(ann, "session.status"));
        bob.DoString("session:close()");
        AssertNothingLeft();
    }

    static bool Online(LuaEnvironment lua) => Eval(lua, "session.status") is "online";

    /// <summary>
    /// Joins the lines in Lua and splits them again here. With no lines yet the joined text is
    /// empty, and removing empty entries makes that a length of 0 instead of 1.
    /// </summary>
    static string[] Lines(LuaEnvironment lua) =>
        ((string)Eval(lua, "table.concat(session.lines, '\\n')")!).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public override void Dispose()
    {
        foreach (var lua in _environments) lua.Dispose();
        base.Dispose();
    }
}
