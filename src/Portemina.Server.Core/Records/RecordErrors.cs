namespace Portemina.Server.Records;

/// <summary>A request the store refuses; the message goes back to the caller.</summary>
public sealed class RecordRequestException(string message) : Exception(message);

/// <summary>Another object already holds the class's unique value.</summary>
public sealed class RecordConflictException(string message) : Exception(message);

/// <summary>A write no client may make; the message says why.</summary>
public sealed class RecordForbiddenException(string message) : Exception(message);
