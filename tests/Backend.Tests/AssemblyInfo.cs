// The engine keeps one current runtime per process; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// A test fails when it logs an error it did not declare.
[assembly: Tests.Shared.FailOnLoggedErrors]
