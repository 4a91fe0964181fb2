namespace Engine;

/// <summary>Runs a component callback; an exception is logged and the engine goes on.</summary>
internal static class Guard
{
    public static void Call<T>(T target, Action<T> call)
    {
        try
        {
            call(target);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
