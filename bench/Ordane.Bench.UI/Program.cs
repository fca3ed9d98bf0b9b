// The UI frame-time benchmark lands in the next commits.
return 1;