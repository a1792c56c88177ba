'use strict';
// The tests' object store: s3rver, changed in one way so that it keeps the promise object stores
// make when an object is replaced: a reader gets the old object or the new one, whole. s3rver
// writes a replaced object in place and its metadata after it, so a read during that write gets
// part of the new bytes, or the old metadata with them. Here the bytes go to a temporary file
// first, and the switch (rename, then metadata) and a read's start (metadata, then open) take
// turns per object; a read that has opened the file keeps the bytes it opened.
// Usage: node --openssl-legacy-provider server.js [s3rver's options]
const crypto = require('crypto');
const fs = require('fs-extra');
const path = require('path');
const FilesystemStore = require('s3rver/lib/stores/filesystem');

const turns = new Map();

async function inTurn(id, work) {
  const before = turns.get(id) || Promise.resolve();
  let done;
  const mine = new Promise(resolve => (done = resolve));
  turns.set(id, before.then(() => mine));
  await before;
  try {
    return await work();
  } finally {
    done();
  }
}

const getObject = FilesystemStore.prototype.getObject;
FilesystemStore.prototype.getObject = function (bucket, key, options) {
  return inTurn(`${bucket}/${key}`, () => getObject.call(this, bucket, key, options));
};

FilesystemStore.prototype.putObject = async function (object) {
  const objectPath = this.getResourcePath(object.bucket, object.key, 'object');
  await fs.mkdirp(path.dirname(objectPath));
  const temp = `${objectPath}.${crypto.randomBytes(6).toString('hex')}.part`;
  const md5 = crypto.createHash('md5');
  let size = 0;
  await new Promise((resolve, reject) => {
    const out = fs.createWriteStream(temp).on('error', reject).on('finish', resolve);
    if (Buffer.isBuffer(object.content)) {
      md5.update(object.content);
      size = object.content.length;
      out.end(object.content);
      return;
    }
    object.content
      .on('error', reject)
      .on('data', chunk => {
        md5.update(chunk);
        size += chunk.length;
      })
      .pipe(out);
  });
  const digest = md5.digest('hex');
  await inTurn(`${object.bucket}/${object.key}`, async () => {
    await fs.rename(temp, objectPath);
    await this.putMetadata(object.bucket, object.key, object.metadata, digest);
  });
  return { size, md5: digest };
};

require('s3rver/bin/s3rver.js');
