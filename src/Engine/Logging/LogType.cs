
namespace Engine;

/// <summary>Kinds of log entries.</summary>
[LuaExposed]
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Message = 3,
    Exception = 4,
}
