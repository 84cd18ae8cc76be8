/*
 * Loads the hot assembly into a Vexor domain through KStream, which decrypts while it is being
 * read, without an engine or a bootstrap. The tests encrypt the DLL in memory, load it, and then
 * instantiate a hot type to show that method bodies can be read as well. WindowRecordingStream
 * measures how much a read asks for, and CaptureHotLines collects what the hot code logs.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Kelmar.Core;
using Kelmar.Tests.Binding;
using Vexor;

namespace Kelmar.Tests.Bootstrap;

public class EncryptedAssemblyLoadTests
{
    /// <summary>
    /// The keys have 16, 24 and 32 characters, matching the three AES key sizes at one byte per
    /// character.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdef01234567")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public void TheInterpreterLoadsAnAssemblyThroughTheDecryptingStream(string key)
    {
        var plain = File.ReadAllBytes(HotScripts.DllPath);
        var encrypted = CryptoHelper.AesEncrypt(plain, key);
        using var stream = new KStream(encrypted, key);

        var domain = new Domain();
        domain.LoadAssembly(stream);

        Assert.True(domain.LoadedTypes.ContainsKey("HotTest.Counter"));
        Assert.Equal("Plain.ctor", CaptureHotLines(() => domain.Instantiate("HotTest.Plain")).Single());
    }

    [Fact]
    public void AWrongKeyFailsTheLoadWithAnError()
    {
        var encrypted = CryptoHelper.AesEncrypt(File.ReadAllBytes(HotScripts.DllPath), "0123456789abcdef");
        using var stream = new KStream(encrypted, "fedcba9876543210");
        // Bytes decrypted with another key can fail at different points of the parse, so the
        // exception type is left open.
        Assert.ThrowsAny<Exception>(() => new Domain().LoadAssembly(stream));
    }

    [Fact]
    public void NoReadDecryptsMoreThanTheMetadataOrOneMethodBody()
    {
        var plain = File.ReadAllBytes(HotScripts.DllPath);
        int metadataSize, textSize, largestBody;
        using (var pe = new PEReader(new MemoryStream(plain)))
        {
            metadataSize = pe.PEHeaders.MetadataSize;
            textSize = pe.PEHeaders.SectionHeaders.Single(s => s.Name == ".text").SizeOfRawData;
            var md = pe.GetMetadataReader();
            // An address of 0 marks a method without a body, such as an abstract one, and
            // GetMethodBody must not be asked for it.
            largestBody = md.MethodDefinitions.Select(h => md.GetMethodDefinition(h).RelativeVirtualAddress)
                .Where(rva => rva != 0).Max(rva => pe.GetMethodBody(rva).Size);
        }
        const string key = "0123456789abcdef";
        using var stream = new WindowRecordingStream(CryptoHelper.AesEncrypt(plain, key), key);

        var domain = new Domain();
        domain.LoadAssembly(stream);
        // The lower bound of 1 shows that the reads did go through the recording overrides.
        Assert.InRange(stream.LargestRead, 1, metadataSize);
        Assert.True(metadataSize + largestBody < textSize, "the code section must hold more than the metadata and one body for this test to show anything");

        // Cleared so that the next check sees only the reads made by instantiating, which fetch
        // method bodies from the still open stream.
        stream.LargestRead = 0;
        Assert.Equal("Plain.ctor", CaptureHotLines(() => domain.Instantiate("HotTest.Plain")).Single());
        Assert.InRange(stream.LargestRead, 1, largestBody);
    }

    /// <summary>Records the largest range one read asks for: the window the stream decrypts for it.</summary>
    sealed class WindowRecordingStream(byte[] buffer, string key) : KStream(buffer, key)
    {
        public int LargestRead;

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Records the requested count, not the number of bytes returned.
            LargestRead = Math.Max(LargestRead, count);
            return base.Read(buffer, offset, count);
        }

        public override int ReadByte()
        {
            LargestRead = Math.Max(LargestRead, 1);
            return base.ReadByte();
        }
    }

    /// <summary>
    /// Drops the five characters of "hot: " and everything after the first line break, where a
    /// stack trace may follow.
    /// </summary>
    static List<string> CaptureHotLines(Action body) =>
        LogCapture.Lines(body).Where(l => l.StartsWith("hot: ")).Select(l => l[5..].Split('\n')[0]).ToList();
}
