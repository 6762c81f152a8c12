namespace Engine.Bundles;

/// <summary>A template or bundle that does not follow the format; the message says where.</summary>
public sealed class TemplateException(string message) : Exception(message);
