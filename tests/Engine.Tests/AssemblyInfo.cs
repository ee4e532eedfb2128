// Test classes run in parallel, except those in the World collection (see WorldCollection), which use what a
// process has only one of and run one at a time after the others.
