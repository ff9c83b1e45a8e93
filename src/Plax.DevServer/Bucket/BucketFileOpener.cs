namespace Plax.DevServer.Bucket;

/// <summary>
/// Opens for reading the regular file a request names (relative, '/' between folders) in the folder a
/// content bucket serves, as its owner resolves it beneath that folder. A name of no such file there
/// (missing, a link at its place or on the way, a folder, FIFO, device or socket, a name that leaves the
/// folder) fails with an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>, which the
/// bucket answers as it answers a missing file (404).
/// </summary>
public delegate Stream BucketFileOpener(string name);
