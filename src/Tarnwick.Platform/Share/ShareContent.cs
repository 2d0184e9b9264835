namespace Tarnwick.Platform;

/// <summary>What a share hands the share sheet: a subject, a text and a picture file, or none.</summary>
public sealed record ShareContent(string Subject, string Text, string? AttachmentPath);
