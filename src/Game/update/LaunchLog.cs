/*
 * Builds the JSON record of a launch stage and hands it to the SDK, or drops it when no SDK
 * instance exists.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Game;

/// <summary>Launch-log records: {"node": stage key, "node_name": readable label}, reported through the SDK.</summary>
public static class LaunchLog
{
    static readonly JsonWriterOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Record(string node, string nodeName)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        // Disposing the writer flushes it, so the buffer is complete only after this block.
        using (var writer = new Utf8JsonWriter(buffer, s_options))
        {
            writer.WriteStartObject();
            writer.WriteString("node", node);
            writer.WriteString("node_name", nodeName);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Sends the record with GameCall("ReportLaunchLog", ...).</summary>
    public static void Report(string node, string nodeName) =>
        SdkManager.Instance?.GameCall("ReportLaunchLog", Record(node, nodeName));
}
