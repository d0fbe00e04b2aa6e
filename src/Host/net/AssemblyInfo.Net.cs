using System.Runtime.CompilerServices;

// the network benchmarks drive the reassembler and the event queues directly
[assembly: InternalsVisibleTo("Vantor.Bench")]
