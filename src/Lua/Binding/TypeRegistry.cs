
namespace Lua;

/// <summary>The type tables of one environment, and which host type each stands for.</summary>
internal sealed class TypeRegistry
{
    readonly Dictionary<Type, int> _classRefs = new();
    readonly List<Type> _byId = new();
    readonly List<TypeTable> _tables = new();

    /// <summary>A type table: the type it stands for, its path from the globals, and the type whose static members fill it.</summary>
    public readonly record struct TypeTable(Type Type, string Path, Type MembersOf);

    /// <summary>Every type table made so far, in the order made.</summary>
    public IReadOnlyList<TypeTable> Tables => _tables;

    /// <summary>Registry reference of the table from type table to type number.</summary>
    public int IdsRef;

    public bool IsRegistered(Type t) => _classRefs.ContainsKey(t);

    public int? ClassRef(Type t) => _classRefs.TryGetValue(t, out var r) ? r : null;

    /// <summary>Records the type table on top of the stack (left there) as the table of <paramref name="t"/>.</summary>
    public void Add(IntPtr L, Type t, string path, Type membersOf)
    {
        _tables.Add(new TypeTable(t, path, membersOf));
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, IdsRef);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_pushinteger(L, _byId.Count);
        LuaApi.lua_rawset(L, -3);
        LuaApi.Pop(L, 1);
        _byId.Add(t);
        LuaApi.lua_pushvalue(L, -1);
        _classRefs[t] = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    /// <summary>The host type whose table sits at that index, or null.</summary>
    public unsafe Type? TypeOfTable(IntPtr L, int index)
    {
        index = LuaApi.lua_absindex(L, index);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, IdsRef);
        LuaApi.lua_pushvalue(L, index);
        LuaApi.lua_rawget(L, -2);
        int ok;
        long id = LuaApi.lua_tointegerx(L, -1, &ok);
        LuaApi.Pop(L, 2);
        return ok != 0 && id >= 0 && id < _byId.Count ? _byId[(int)id] : null;
    }
}
