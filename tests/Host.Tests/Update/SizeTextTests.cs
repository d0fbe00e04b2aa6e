namespace Vantor.Host.Tests.Update;

public sealed class SizeTextTests
{
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1L, "1 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(1048576L, "1 MB")]
    [InlineData(1572864L + 10486L, "1.51 MB")]
    [InlineData(5368709120L, "5 GB")]
    public void Sizes_read_in_the_largest_unit_not_above_the_value(long bytes, string text) =>
        Assert.Equal(text, SizeText.Format(bytes));

    [Theory]
    [InlineData(0L, "0MB")]
    [InlineData(1073741824L, "1024MB")]      // ten digits
    [InlineData(10737418240L, "10GB")]       // eleven
    [InlineData(999999999999L, "931GB")]     // twelve
    [InlineData(1099511627776L, "1TB")]      // thirteen
    public void ConvertDataSize_picks_the_unit_by_the_length_of_the_number(long bytes, string text) =>
        Assert.Equal(text, ConvertDataSize.GetSize(bytes));
}
