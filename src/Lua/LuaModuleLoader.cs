namespace Lua;

/// <summary>
/// A custom module loader: the bytes of the module's source for <c>require</c>, or null to let
/// the next loader try. It may change <paramref name="moduleName"/>; the chunk is then named
/// after the changed name (error messages and tracebacks show it).
/// </summary>
public delegate byte[]? LuaModuleLoader(ref string moduleName);
