using System.Text.Json;

namespace Cartelera.Desktop.Web;

/// <summary>One DevTools event; <see cref="SessionId"/> names the page it came from, null for the browser.</summary>
internal readonly record struct CdpEvent(string Method, string? SessionId, JsonElement Params);
