namespace Quillmarsh.Host.util;

/// <summary>Holds one entry of a package file list: a file's relative name, its MD5 and its size.</summary>
/// <param name="fileName">The path relative to the list's folder, with "/" separators.</param>
/// <param name="fileMD5">The file's MD5 as 32 lower-case hexadecimal digits.</param>
/// <param name="fileSize">The file's size in bytes.</param>
public readonly record struct FileListInfo(string fileName, string fileMD5, long fileSize);
