using System.Text;

namespace Lua;

/// <summary>
/// Chooses among the forms of an overloaded member by the number of arguments and how well each
/// argument's Lua type fits each parameter type; on a tie the form declared first wins. The
/// choice depends only on the arguments' shapes (see <see cref="ShapeOf"/>), so each dispatcher
/// remembers the forms it chose for the last few shapes and scores only a shape it has not seen.
/// </summary>
internal static unsafe class Overloads
{
    public static LuaThunk Dispatcher(CompiledMember[] forms, string name) => new Choices(forms, name).Run;

    /// <summary>
    /// The last shapes of arguments a dispatcher saw, with the form each one chose, in arrays
    /// made once: remembering a new shape allocates nothing.
    /// </summary>
    sealed class Choices(CompiledMember[] forms, string name)
    {
        const int Remembered = 4;
        const int MaxArguments = 16;
        const int ShapeLength = 2 * MaxArguments;

        readonly CompiledMember[] _forms = forms;
        readonly string _name = name;
        // Self (or the class table of a constructor) is never scored: the forms of one member
        // all take it, so its shape cannot change the choice.
        readonly int _unscored = forms[0].SelfOffset;
        // Whether the type a type table stands for can decide the choice (a Type parameter or a
        // generic form's type arguments); otherwise a table is just a table.
        readonly bool _typeTablesMatter = forms.Any(f => f.TypeArguments.Length > 0 || f.Parameters.Any(p => p == typeof(Type)));
        readonly long[] _shapes = new long[Remembered * ShapeLength];
        readonly int[] _lengths = new int[Remembered];
        readonly CompiledMember?[] _chosen = new CompiledMember?[Remembered];
        int _next;

        public int Run(LuaEnvironment env, IntPtr L) => Choose(env, L).Thunk(env, L);

        [System.Runtime.CompilerServices.SkipLocalsInit]
        CompiledMember Choose(LuaEnvironment env, IntPtr L)
        {
            int count = LuaApi.lua_gettop(L) - _unscored;
            if ((uint)count > MaxArguments) return Overloads.Choose(env, L, _forms, _name);
            int length = 2 * count;
            Span<long> shape = stackalloc long[length];
            for (int i = 0; i < count; i++) ShapeOf(env, L, _unscored + 1 + i, _typeTablesMatter, out shape[2 * i], out shape[2 * i + 1]);
            var shapes = _shapes;
            for (int k = 0; k < Remembered; k++)
            {
                if (_chosen[k] is not { } known || _lengths[k] != length) continue;
                int at = k * ShapeLength, i = 0;
                while (i < length && shapes[at + i] == shape[i]) i++;
                if (i == length) return known;
            }
            var form = Overloads.Choose(env, L, _forms, _name);
            int slot = _next;
            _next = (slot + 1) % Remembered;
            shape.CopyTo(shapes.AsSpan(slot * ShapeLength));
            _lengths[slot] = length;
            _chosen[slot] = form;
            return form;
        }
    }

    /// <summary>
    /// What the scoring of one argument depends on, as two numbers: its Lua type, for an integer
    /// which integer ranges hold it, for a userdata the kind of value or the host object's
    /// runtime type, and for a type table the type it stands for (when that can matter).
    /// </summary>
    static void ShapeOf(LuaEnvironment env, IntPtr L, int index, bool typeTablesMatter, out long kind, out long typeIdentity)
    {
        int type = LuaApi.lua_type(L, index);
        long detail = 0;
        typeIdentity = 0;
        if (type == LuaApi.TNumber)
        {
            if (LuaApi.lua_isinteger(L, index) != 0)
            {
                long v = LuaApi.lua_tointegerx(L, index, null);
                detail = 1
                    | (v is >= int.MinValue and <= int.MaxValue ? 2 : 0)
                    | (v is >= 0 and <= uint.MaxValue ? 4 : 0)
                    | (v is >= short.MinValue and <= short.MaxValue ? 8 : 0)
                    | (v is >= 0 and <= ushort.MaxValue ? 16 : 0)
                    | (v is >= 0 and <= byte.MaxValue ? 32 : 0)
                    | (v is >= sbyte.MinValue and <= sbyte.MaxValue ? 64 : 0);
            }
        }
        else if (type == LuaApi.TUserData)
        {
            var p = (uint*)LuaApi.lua_touserdata(L, index);
            if (*p == (uint)BoxTag.HostObject) typeIdentity = TypeIdentity(env.Objects.Get((int)p[1])?.GetType());
            else detail = ValueKinds.IndexOf((BoxTag)(*p)) + 2;
        }
        else if (type == LuaApi.TTable && typeTablesMatter)
        {
            typeIdentity = TypeIdentity(env.Types.TypeOfTable(L, index));
        }
        kind = (detail << 8) | (uint)(type + 1);
    }

    static long TypeIdentity(Type? t) => t is null ? 0 : t.TypeHandle.Value;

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
