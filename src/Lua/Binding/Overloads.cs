using System.Text;

namespace Lua;

/// <summary>
/// Chooses among the forms of an overloaded member by the number of arguments and how well each
/// argument's Lua type fits each parameter type; on a tie the form declared first wins.
/// </summary>
internal static unsafe class Overloads
{
    public static LuaThunk Dispatcher(CompiledMember[] forms, string name) =>
        (env, L) => Choose(env, L, forms, name).Thunk(env, L);

    static CompiledMember Choose(LuaEnvironment env, IntPtr L, CompiledMember[] forms, string name)
    {
        int argc = LuaApi.lua_gettop(L);
        CompiledMember? best = null;
        int bestScore = -1;
        foreach (var form in forms)
        {
            int passed = argc - form.SelfOffset - form.TypeArguments.Length;
            if (passed < form.Required || passed > form.Parameters.Length) continue;
            int score = Score(env, L, form);
            if (score > bestScore)
            {
                best = form;
                bestScore = score;
            }
        }
        return best ?? throw NoForm(env, L, forms, name);
    }

    static Exception NoForm(LuaEnvironment env, IntPtr L, CompiledMember[] forms, string name)
    {
        // A method called with a dot instead of a colon: say so rather than list the arguments.
        if (forms[0].SelfType is not null)
        {
            var p = (uint*)LuaApi.lua_touserdata(L, 1);
            var self = p != null && *p == (uint)BoxTag.HostObject ? env.Objects.Get((int)p[1]) : null;
            if (!forms.Any(f => f.SelfType!.IsInstanceOfType(self)))
                return new LuaArgumentException(1, TypeNames.Of(forms[0].SelfType), LuaMarshal.DescribeValue(L, 1));
        }
        return new InvalidOperationException(NoFormMessage(env, L, name, forms[0].SelfOffset));
    }

    static int Score(LuaEnvironment env, IntPtr L, CompiledMember form)
    {
        int score = 0;
        for (int t = 0; t < form.TypeArguments.Length; t++)
        {
            int index = form.SelfOffset + 1 + t;
            if (LuaApi.lua_type(L, index) != LuaApi.TTable || env.Types.TypeOfTable(L, index) != form.TypeArguments[t]) return -1;
            score += 2;
        }
        int first = form.SelfOffset + form.TypeArguments.Length + 1;
        int top = LuaApi.lua_gettop(L);
        for (int p = 0; p < form.Parameters.Length; p++)
        {
            int index = first + p;
            if (index > top) break;
            int fit = Fit(env, L, index, form.Parameters[p]);
            // nil for an optional parameter that cannot take nil gives its default.
            if (fit == 0 && p >= form.Required && LuaApi.lua_type(L, index) == LuaApi.TNil) fit = 1;
            if (fit == 0) return -1;
            score += fit;
        }
        return score;
    }

    static int Fit(LuaEnvironment env, IntPtr L, int index, Type parameter)
    {
        int type = LuaApi.lua_type(L, index);
        bool isInteger = type == LuaApi.TNumber && LuaApi.lua_isinteger(L, index) != 0;
        long integer = isInteger ? LuaApi.lua_tointegerx(L, index, null) : 0;
        object? hostObject = null;
        int valueKind = -1;
        Type? typeTable = null;
        if (type == LuaApi.TUserData)
        {
            var p = (uint*)LuaApi.lua_touserdata(L, index);
            if (*p == (uint)BoxTag.HostObject) hostObject = env.Objects.Get((int)p[1]);
            else valueKind = ValueKinds.IndexOf((BoxTag)(*p));
        }
        else if (type == LuaApi.TTable)
        {
            typeTable = env.Types.TypeOfTable(L, index);
        }
        return Conversions.Fit(parameter, type, isInteger, integer, hostObject, valueKind, typeTable);
    }

    static string NoFormMessage(LuaEnvironment env, IntPtr L, string name, int selfOffset)
    {
        var text = new StringBuilder();
        int top = LuaApi.lua_gettop(L);
        for (int i = selfOffset + 1; i <= top; i++)
        {
            if (text.Length > 0) text.Append(", ");
            text.Append(LuaMarshal.DescribeValue(L, i));
        }
        return $"no form of '{name}' takes ({text})";
    }
}
