namespace Content;
