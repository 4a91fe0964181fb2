using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Services;

/// <summary>
/// Switch faults by hand: "GET /_faults" lists them, "POST /_faults?path=/content/*&amp;fault=500"
/// sets one, "DELETE /_faults?path=..." clears one, "DELETE /_faults" clears all.
/// </summary>
internal static class FaultControlRoutes
{
    public static void Map(WebApplication app, FaultSwitches faults)
    {
        app.MapGet("/_faults", () => Results.Text(string.Join("\n", faults.Rules.Select(r => $"{r.Pattern} {r.Fault}")) + "\n"));
        app.MapPost("/_faults", (string path, string fault) =>
        {
            try
            {
                faults.Set(path, Fault.Parse(fault));
                return Results.Text($"{path} {fault}\n");
            }
            catch (FormatException e)
            {
                return Results.BadRequest(e.Message);
            }
        });
        app.MapDelete("/_faults", (string? path) =>
        {
            if (string.IsNullOrEmpty(path)) faults.ClearAll();
            else faults.Clear(path);
            return Results.Text("cleared\n");
        });
    }
}
