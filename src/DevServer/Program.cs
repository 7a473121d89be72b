// Placeholder entry point until this program lands; replace this file.
return 0;
